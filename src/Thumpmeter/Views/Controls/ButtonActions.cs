using Thumpmeter.Platform.Core;

namespace Thumpmeter.Views.Controls;

/// <summary>Runs scene-bound actions while its window has focus.</summary>
public class ButtonActions : ButtonBaseBehaviour
{
    public SceneEvent Events { get; set; } = new();

    public override void Action()
    {
        if (WindowHasFocus)
        {
            Events.Invoke();
        }
    }
}
