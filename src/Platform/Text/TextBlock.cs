using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Text;

/// <summary>Laid-out text: lines of styled runs, with the widest line's width and the total height in pixels.</summary>
public sealed class TextBlock
{
    public List<TextLine> Lines { get; } = new();

    /// <summary>Width of the widest line without trailing spaces.</summary>
    public float Width { get; internal set; }

    public float Height { get; internal set; }

    /// <summary>Where the text ended up after <see cref="TextLayout.Place"/>.</summary>
    public Rect Bounds { get; internal set; }
}
