using System.Text;

namespace Thumpmeter.Platform.Text;

/// <summary>
/// A font without glyph images whose metrics are simple and exact, so that layout gives the same result on
/// every machine: East Asian wide characters advance by the size, every other character by half of it, lines
/// are 1.2 × the size apart. It reports every code point as present.
/// </summary>
public sealed class HeadlessFont : IFont
{
    public static readonly HeadlessFont Instance = new();

    public string Name => "Headless";

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r')
            {
                continue;
            }

            width += IsWide(rune) ? size : size * 0.5f;
        }

        return width;
    }

    public float LineHeight(float size) => size * 1.2f;

    public bool HasGlyph(int codePoint) => true;

    /// <summary>True for CJK ideographs, kana, Hangul and full-width forms, which take a full em.</summary>
    public static bool IsWide(Rune rune)
    {
        var c = rune.Value;
        return c is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0x303E
            or >= 0x3041 and <= 0x33FF
            or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xA960 and <= 0xA97F
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
    }
}
