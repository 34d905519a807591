using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Views.Controls;

/// <summary>Scene marker of what the escape action of a window does; nothing reads it at run time.</summary>
public class EscapeButton : Component
{
    public SceneEvent? customEventOnEscape;

    public Window? window;

    /// <summary>Scene-authoring check: the marker must name its window.</summary>
    public void OnValidate()
    {
        if (window is null)
        {
            PlatformLog.Error("Не назначен экземпляр окна для Escape компонента");
        }
    }
}
