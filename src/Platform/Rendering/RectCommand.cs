using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

/// <summary>A filled rectangle (or its outline when <see cref="Outline"/> is positive), optionally rounded and rotated.</summary>
public sealed record RectCommand : RenderCommand
{
    /// <summary>Window pixels, before rotation.</summary>
    public Rect Rect { get; set; }

    /// <summary>The element's own colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Group opacity 0..1 applied on top of <see cref="Color"/>'s alpha.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Corner radius in window pixels; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline thickness in window pixels; 0 fills the rectangle.</summary>
    public float Outline { get; set; }

    /// <summary>Clockwise rotation in degrees about <see cref="Origin"/>.</summary>
    public float Rotation { get; set; }

    /// <summary>Rotation centre in window pixels.</summary>
    public Vector2 Origin { get; set; }

    /// <summary>The colour to draw: <see cref="Color"/> with its alpha multiplied by <see cref="Opacity"/>.</summary>
    public Color DrawColor => Color.Fade(Opacity);
}
