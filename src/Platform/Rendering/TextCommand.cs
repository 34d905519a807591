using System.Numerics;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// One run of text of one colour and size on one line, already laid out: the backend draws
/// <see cref="Text"/> with its top-left corner at <see cref="Position"/>.
/// </summary>
public sealed record TextCommand : RenderCommand
{
    public string Text { get; set; } = "";

    public IFont Font { get; set; } = HeadlessFont.Instance;

    /// <summary>Font size in window pixels.</summary>
    public float Size { get; set; }

    public Color Color { get; set; } = Color.White;

    public float Opacity { get; set; } = 1f;

    /// <summary>Top-left corner of the run's line box in window pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Width of the run as measured by <see cref="Font"/>, in window pixels.</summary>
    public float Width { get; set; }

    public bool Bold { get; set; }

    public bool Italic { get; set; }

    /// <summary>The clip rectangle in force (window pixels), or null when unclipped; the clip commands set it too.</summary>
    public Rect? Clip { get; set; }

    public Color DrawColor => Color.Fade(Opacity);
}
