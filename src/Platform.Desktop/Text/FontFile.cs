using System.Buffers.Binary;

namespace Thumpmeter.Platform.Desktop.Text;

/// <summary>
/// A TrueType font read in managed code: which code points it has and how wide each glyph is. Raylib's
/// rasteriser scales a font so that ascender minus descender equals the pixel size; the metrics here use the
/// same scale, so text measured without a window lays out exactly as it draws. Immutable; any thread.
/// </summary>
public sealed partial class FontFile
{
    private readonly Dictionary<int, int> _glyphs;
    private readonly ushort[] _advances;

    private FontFile(byte[] bytes, string name)
    {
        Bytes = bytes;
        Name = name;
        var tables = ReadTableDirectory(bytes);
        var head = Table(tables, "head", 54);
        UnitsPerEm = U16(bytes, head + 18);
        var hhea = Table(tables, "hhea", 36);
        Ascender = (short)U16(bytes, hhea + 4);
        Descender = (short)U16(bytes, hhea + 6);
        LineGap = (short)U16(bytes, hhea + 8);
        var metricCount = U16(bytes, hhea + 34);
        var maxp = Table(tables, "maxp", 6);
        GlyphCount = U16(bytes, maxp + 4);
        _advances = ReadAdvances(bytes, Table(tables, "hmtx", 4 * metricCount), metricCount);
        _glyphs = ReadCharacterMap(bytes, tables);
        if (Ascender - Descender <= 0 || UnitsPerEm == 0)
        {
            throw new InvalidDataException("no usable vertical metrics");
        }
    }

    /// <summary>The .ttf bytes (a collection's first face, converted), as raylib loads them.</summary>
    public byte[] Bytes { get; }

    /// <summary>File name, for log lines.</summary>
    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>Font units above the baseline (hhea).</summary>
    public int Ascender { get; }

    /// <summary>Font units below the baseline, negative (hhea).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>Number of code points the font maps to a glyph.</summary>
    public int CodePointCount => _glyphs.Count;

    /// <summary>Reads a .ttf, or the first face of a .ttc.</summary>
    /// <exception cref="InvalidDataException">The file is not a usable TrueType font.</exception>
    public static FontFile Load(string path) => FromBytes(File.ReadAllBytes(path), Path.GetFileName(path));

    public static FontFile FromBytes(byte[] data, string name)
    {
        try
        {
            return new FontFile(TrueTypeCollection.IsCollection(data) ? TrueTypeCollection.ExtractFace(data) : data, name);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"font {name}: {e.Message}", e);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException($"font {name} is damaged (truncated or malformed)", e);
        }
    }

    /// <summary>True when the font has a real glyph (not the missing-glyph box) for <paramref name="codePoint"/>.</summary>
    public bool Has(int codePoint) => _glyphs.TryGetValue(codePoint, out var glyph) && glyph != 0;

    /// <summary>Glyph index of a code point, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codePoint) => _glyphs.GetValueOrDefault(codePoint);

    /// <summary>Pixels per font unit at a pixel size (ascender to descender = <paramref name="pixelSize"/>).</summary>
    public float Scale(float pixelSize) => pixelSize / (Ascender - Descender);

    /// <summary>Advance width in font units of a code point (the missing glyph's for absent ones).</summary>
    public int AdvanceUnits(int codePoint)
    {
        var glyph = GlyphIndex(codePoint);
        return _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>The code points of <paramref name="text"/> (surrogate pairs joined) that the font lacks; controls are ignored.</summary>
    public IEnumerable<int> Missing(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!System.Text.Rune.IsControl(rune) && !Has(rune.Value))
            {
                yield return rune.Value;
            }
        }
    }
}
