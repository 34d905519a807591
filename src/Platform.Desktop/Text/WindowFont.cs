using System.Numerics;
using System.Text;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.Desktop.Text;

/// <summary>
/// TrueType faces for layout and drawing as one font: each character comes from the first face that has it
/// (a Latin, Greek and Cyrillic screen face first, a CJK face behind it), so no face is asked for a glyph it
/// lacks. Sizes are em sizes in pixels (an ideograph is about one size wide); measuring needs no window and
/// gives exactly the widths drawing covers. All faces share one baseline. Glyph images are made once a window
/// is open. Main thread.
/// </summary>
public sealed class WindowFont : IFont, IDisposable
{
    private readonly FontFile[] _faces;
    private readonly GlyphCache?[] _glyphs;

    // In ems: the highest ascender and the deepest descender of the faces, so every face's glyphs fit the line.
    private readonly float _ascent;
    private readonly float _lineFactor;

    public WindowFont(FontFile file, IEnumerable<int>? preload = null) : this([file], preload)
    {
    }

    /// <param name="faces">The faces in order of preference; at least one.</param>
    public WindowFont(IReadOnlyList<FontFile> faces, IEnumerable<int>? preload = null)
    {
        if (faces.Count == 0)
        {
            throw new ArgumentException("a font needs at least one face", nameof(faces));
        }

        _faces = [.. faces];
        _glyphs = new GlyphCache?[_faces.Length];
        Preload = preload?.ToArray() ?? [];
        _ascent = _faces.Max(f => (float)f.Ascender / f.UnitsPerEm);
        var descent = _faces.Max(f => (float)-f.Descender / f.UnitsPerEm);
        _lineFactor = _ascent + descent + (float)_faces[0].LineGap / _faces[0].UnitsPerEm;
    }

    /// <summary>The first (preferred) face.</summary>
    public FontFile File => _faces[0];

    public IReadOnlyList<FontFile> Faces => _faces;

    /// <summary>Code points the glyph images start with (the program's texts).</summary>
    public IReadOnlyList<int> Preload { get; }

    public string Name => Path.GetFileNameWithoutExtension(File.Name);

    /// <summary>The first face's glyph images; created on first use, which needs the window open.</summary>
    public GlyphCache Glyphs => GlyphsOf(0);

    /// <summary>The index of the face that draws <paramref name="codePoint"/>: the first that has it, else the first.</summary>
    public int FaceFor(int codePoint)
    {
        for (var i = 0; i < _faces.Length; i++)
        {
            if (_faces[i].Has(codePoint))
            {
                return i;
            }
        }

        return 0;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
            {
                width += Advance(rune.Value, size);
            }
        }

        return width;
    }

    public float LineHeight(float size) => size * _lineFactor;

    public bool HasGlyph(int codePoint)
    {
        foreach (var face in _faces)
        {
            if (face.Has(codePoint))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Notes what a text will need of each face; <see cref="Commit"/> then builds each changed atlas once.</summary>
    public void Require(ReadOnlySpan<char> text, float size)
    {
        var start = 0;
        while (start < text.Length)
        {
            var (face, length) = NextRun(text[start..]);
            GlyphsOf(face).Require(text.Slice(start, length), size);
            start += length;
        }
    }

    /// <summary>Builds the atlases that lack glyphs asked for.</summary>
    /// <exception cref="FontLoadException">Raylib could not build an atlas.</exception>
    public void Commit()
    {
        foreach (var glyphs in _glyphs)
        {
            glyphs?.Commit();
        }
    }

    /// <summary>Draws one line with its line box's top-left corner at <paramref name="position"/> (window pixels).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color tint, bool bold = false)
    {
        var x = position.X;
        var start = 0;
        while (start < text.Length)
        {
            var (index, length) = NextRun(text[start..]);
            var run = text.Slice(start, length);
            var face = _faces[index];
            // Each face draws from its own ascender line: lower it onto the shared baseline.
            var drop = (_ascent - (float)face.Ascender / face.UnitsPerEm) * size;
            GlyphsOf(index).Draw(run, new Vector2(x, position.Y + drop), size, tint, bold);
            x += MeasureWidth(run, size);
            start += length;
        }
    }

    /// <summary>Frees the glyph images (before the window closes); measuring keeps working.</summary>
    public void Dispose()
    {
        for (var i = 0; i < _glyphs.Length; i++)
        {
            _glyphs[i]?.Dispose();
            _glyphs[i] = null;
        }
    }

    private GlyphCache GlyphsOf(int face) =>
        _glyphs[face] ??= new GlyphCache(_faces[face], Preload.Where(c => FaceFor(c) == face));

    private float Advance(int codePoint, float size)
    {
        var face = _faces[FaceFor(codePoint)];
        return face.AdvanceUnits(codePoint) * size / face.UnitsPerEm;
    }

    /// <summary>The face of the text's first character and how many chars in a row that face draws.</summary>
    private (int Face, int Length) NextRun(ReadOnlySpan<char> text)
    {
        var face = -1;
        var length = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            // Controls draw nothing: they join whichever run they are in.
            var own = Rune.IsControl(rune) ? face : FaceFor(rune.Value);
            if (face >= 0 && own != face)
            {
                break;
            }

            face = own;
            length += rune.Utf16SequenceLength;
        }

        return (Math.Max(face, 0), length);
    }
}
