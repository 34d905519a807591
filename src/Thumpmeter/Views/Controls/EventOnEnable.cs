using Thumpmeter.Platform.Core;

namespace Thumpmeter.Views.Controls;

/// <summary>Raises a scene-bound event each time its object becomes active.</summary>
public class EventOnEnable : Component
{
    public SceneEvent? eventOnEnable;

    protected override void OnEnable() => eventOnEnable?.Invoke();
}
