using System.Numerics;
using System.Text;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.Desktop.Text;

/// <summary>
/// A TrueType font for layout and drawing. Sizes are em sizes in pixels (an ideograph is about one size
/// wide); measuring needs no window and gives exactly the widths drawing covers. Glyph images are made once
/// a window is open. Main thread.
/// </summary>
public sealed class WindowFont : IFont, IDisposable
{
    private readonly float _lineFactor;
    private GlyphCache? _glyphs;

    public WindowFont(FontFile file, IEnumerable<int>? preload = null)
    {
        File = file;
        Preload = preload?.ToArray() ?? [];
        _lineFactor = (float)(file.Ascender - file.Descender + file.LineGap) / file.UnitsPerEm;
    }

    public FontFile File { get; }

    /// <summary>Code points the glyph images start with (the program's texts).</summary>
    public IReadOnlyList<int> Preload { get; }

    public string Name => Path.GetFileNameWithoutExtension(File.Name);

    /// <summary>The glyph images; created on first use, which needs the window open.</summary>
    public GlyphCache Glyphs => _glyphs ??= new GlyphCache(File, Preload);

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var units = 0L;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
            {
                units += File.AdvanceUnits(rune.Value);
            }
        }

        return units * size / File.UnitsPerEm;
    }

    public float LineHeight(float size) => size * _lineFactor;

    public bool HasGlyph(int codePoint) => File.Has(codePoint);

    /// <summary>Draws one line with its line box's top-left corner at <paramref name="position"/> (window pixels).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color tint, bool bold = false) =>
        Glyphs.Draw(text, position, size, tint, bold);

    /// <summary>Frees the glyph images (before the window closes); measuring keeps working.</summary>
    public void Dispose()
    {
        _glyphs?.Dispose();
        _glyphs = null;
    }
}
