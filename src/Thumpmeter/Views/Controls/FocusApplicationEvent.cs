/*
 * Turns a loss of input focus into a WindowAgregator request for windowOnFocus, passing
 * needCloseCurrentWindow along.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Views.Controls;

/// <summary>Opens a chosen window when the app loses the input focus while it is running.</summary>
public class FocusApplicationEvent : Component
{
    public WindowAsset? windowOnFocus;

    public bool changeActivityOnFocus;

    public bool needCloseCurrentWindow;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Once GameActivity is Stopped, a further focus loss ends here, so the window is not
        // requested again while the app is stopped.
        if (!changeActivityOnFocus || hasFocus || !GameActivity.GameRunning())
        {
            return;
        }

        if (windowOnFocus is null)
        {
            PlatformLog.Error($"FocusApplicationEvent on '{Name}' has no window to open");
            return;
        }

        WindowAgregator.SetWindowWithParam(windowOnFocus, needCloseCurrentWindow);
    }
}
