namespace Thumpmeter.Platform.Text;

/// <summary>
/// A font as layout sees it: widths and line heights in pixels at a size in pixels, and glyph coverage.
/// The headless font answers deterministically; the desktop backend supplies a real font behind this
/// interface. Main thread.
/// </summary>
public interface IFont
{
    string Name { get; }

    /// <summary>Advance width of <paramref name="text"/> in pixels at <paramref name="size"/> pixels (no line breaks).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size);

    /// <summary>Distance between baselines of consecutive lines in pixels at <paramref name="size"/> pixels.</summary>
    float LineHeight(float size);

    /// <summary>True when the font has a glyph for the Unicode code point.</summary>
    bool HasGlyph(int codePoint);
}
