using System.Numerics;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// One run of text of one colour and size on one line, already laid out: the backend draws
/// <see cref="Text"/> with its top-left corner at <see cref="Position"/>.
/// </summary>
public sealed record TextCommand : RenderCommand
{
    public string Text { get; init; } = "";

    public IFont Font { get; init; } = HeadlessFont.Instance;

    /// <summary>Font size in window pixels.</summary>
    public float Size { get; init; }

    public Color Color { get; init; } = Color.White;

    public float Opacity { get; init; } = 1f;

    /// <summary>Top-left corner of the run's line box in window pixels.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Width of the run as measured by <see cref="Font"/>, in window pixels.</summary>
    public float Width { get; init; }

    public bool Bold { get; init; }

    public bool Italic { get; init; }

    /// <summary>The clip rectangle in force (window pixels), or null when unclipped; the clip commands set it too.</summary>
    public Rect? Clip { get; init; }

    public Color DrawColor => Color.Fade(Opacity);
}
