using Thumpmeter.Platform.Core;

namespace Thumpmeter.Views.Windows;

/// <summary>The scene's shared panel instances, found by object name (the name of the template each was made from).</summary>
public class PanelsAgregator : Component
{
    public List<SceneObject> PanelsPool { get; } = new();
}
