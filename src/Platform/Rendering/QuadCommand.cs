using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// A textured rectangle. Horizontal and vertical fills are already applied to <see cref="Rect"/> and
/// <see cref="Uv"/>; a radial fill is left to the backend as <see cref="RadialFill"/> (see <see cref="RadialFillGeometry"/>).
/// </summary>
public sealed record QuadCommand : RenderCommand
{
    /// <summary>The texture, or null for plain white (a coloured, filled shape).</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Destination in window pixels, before rotation.</summary>
    public Rect Rect { get; set; }

    /// <summary>Source area in texture coordinates 0..1, origin top left.</summary>
    public Rect Uv { get; set; } = new(0, 0, 1, 1);

    public Color Color { get; set; } = Color.White;

    public float Opacity { get; set; } = 1f;

    /// <summary>Share 0..1 of a radial fill, clockwise from the top; 1 draws the whole quad.</summary>
    public float RadialFill { get; set; } = 1f;

    /// <summary>Direction of the radial fill: true clockwise.</summary>
    public bool RadialClockwise { get; set; } = true;

    public float Rotation { get; set; }

    public Vector2 Origin { get; set; }

    public Color DrawColor => Color.Fade(Opacity);
}
