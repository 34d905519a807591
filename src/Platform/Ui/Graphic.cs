using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// A visible interface element: draws into the render list each frame while active, and is a target of
/// pointer raycasts when <see cref="RaycastTarget"/> is set (also when fully transparent). Main thread.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (and so reach the handlers on it and above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform =>
        SceneObject.RectTransform ?? throw new InvalidOperationException($"'{Name}' needs a UI object (ui: true)");

    /// <summary>A control whose state tints this graphic (set by <see cref="Selectable"/>).</summary>
    internal Selectable? TintSource { get; set; }

    /// <summary>The colour to draw with: <see cref="Color"/> times the state tint of the control using it.</summary>
    public Color DrawColor => TintSource is { } source && Component.Alive(source) ? Color * source.CurrentTint : Color;

    /// <summary>Adds the element's commands; called by the render list builder with its screen placement.</summary>
    public abstract void Draw(UiDrawContext context);
}
