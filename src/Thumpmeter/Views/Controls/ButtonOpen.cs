using Thumpmeter.Platform.Logging;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Views.Controls;

/// <summary>Opens a window over the current one, hiding the current one when <see cref="needClose"/> is set.</summary>
public class ButtonOpen : ButtonBaseBehaviour
{
    public WindowAsset? targetWindow;

    public bool needClose;

    public override void Action()
    {
        if (targetWindow is null)
        {
            PlatformLog.Error("Не определен объект окна которое нужно вызывать.");
            return;
        }

        if (!WindowHasFocus)
        {
            return;
        }

        var current = CurrentWindow!;
        current.SceneObject.SetActive(!needClose);
        current.Focus = false;
        var opened = false;
        void Seen(Window _) => opened = true;
        WindowAgregator.onAddWindowHandler += Seen;
        try
        {
            WindowAgregator.SetWindow(targetWindow);
        }
        finally
        {
            WindowAgregator.onAddWindowHandler -= Seen;
        }

        if (!opened)
        {
            // The target could not be opened (logged by the registry) or no registry listens: the window gets
            // back what the button took, instead of leaving a hidden or deaf screen.
            current.SceneObject.SetActive(true);
            current.Focus = true;
        }
    }
}
