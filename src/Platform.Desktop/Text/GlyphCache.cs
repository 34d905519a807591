using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Thumpmeter.Platform.Desktop.Text;

/// <summary>
/// Glyph images of one font at the sizes text is drawn at. A raylib atlas holds one pixel size, so sizes are
/// grouped into steps (each drawn from the next step up, scaled down a little), and an atlas holds only the
/// code points the program has drawn or asked for, rebuilt when new ones appear: loading all 34,000 glyphs
/// would cost half a second and a 8192² texture per size. Main thread, window open.
/// </summary>
public sealed class GlyphCache : IDisposable
{
    /// <summary>Atlas pixel sizes (ascender to descender); about 1.15 apart so scaling stays sharp.</summary>
    private static readonly int[] Steps = [8, 10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 46, 52, 60, 68, 78, 90, 104, 120, 140, 160, 190, 220, 256];

    private readonly FontFile _file;
    private readonly HashSet<int> _wanted = new();
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private readonly HashSet<int> _stale = new();
    private readonly Dictionary<int, HashSet<int>> _largeWanted = new();

    /// <summary>
    /// From this pixel size up, an atlas holds only what was drawn at its own size: big text is short
    /// (titles, scores), and thousands of glyphs at 100 px would not fit a texture.
    /// </summary>
    private const int LargeStep = 60;

    /// <param name="preload">Code points to load from the start (the program's texts); printable ASCII is always loaded.</param>
    public GlyphCache(FontFile file, IEnumerable<int>? preload = null)
    {
        _file = file;
        for (var c = 0x20; c < 0x7F; c++)
        {
            _wanted.Add(c);
        }

        foreach (var c in preload ?? [])
        {
            if (file.Has(c))
            {
                _wanted.Add(c);
            }
        }
    }

    public FontFile File => _file;

    /// <summary>Atlas rebuilds so far (for benchmarks and tests).</summary>
    public int Builds { get; private set; }

    /// <summary>Code points the atlases hold or will hold.</summary>
    public int WantedCount => _wanted.Count;

    /// <summary>The atlas pixel size used for text whose line box is <paramref name="pixelSize"/> high.</summary>
    public static int StepFor(float pixelSize)
    {
        foreach (var step in Steps)
        {
            if (step >= pixelSize - 0.01f)
            {
                return step;
            }
        }

        return Steps[^1];
    }

    private HashSet<int> WantedFor(int step)
    {
        if (step < LargeStep)
        {
            return _wanted;
        }

        if (!_largeWanted.TryGetValue(step, out var wanted))
        {
            wanted = new HashSet<int>(Enumerable.Range(0x20, 0x7F - 0x20));
            _largeWanted[step] = wanted;
        }

        return wanted;
    }

    /// <summary>Raylib's pixel size (ascender to descender) for an em size in pixels.</summary>
    public float PixelSize(float emSize) => emSize * (_file.Ascender - _file.Descender) / _file.UnitsPerEm;

    /// <summary>Notes what a text will need; <see cref="Commit"/> then builds each changed atlas once.</summary>
    public void Require(ReadOnlySpan<char> text, float emSize)
    {
        var step = StepFor(PixelSize(emSize));
        var wanted = WantedFor(step);
        var atlas = _atlases.GetValueOrDefault(step);
        if (atlas is null)
        {
            _stale.Add(step);
        }

        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (Rune.IsControl(rune) || !_file.Has(c))
            {
                continue;
            }

            if (wanted.Add(c) || (atlas is not null && !atlas.Contains(c)))
            {
                _stale.Add(step);
            }
        }
    }

    /// <summary>Builds the atlases that lack glyphs asked for.</summary>
    /// <exception cref="FontLoadException">Raylib could not build an atlas.</exception>
    public void Commit()
    {
        if (_stale.Count == 0)
        {
            return;
        }

        // Quads queued earlier in this frame still point at the old textures: draw them before those go.
        Rlgl.DrawRenderBatchActive();
        foreach (var step in _stale)
        {
            var atlas = new GlyphAtlas(_file, step, WantedFor(step).Order().ToArray());
            if (_atlases.Remove(step, out var old))
            {
                old.Dispose();
            }

            _atlases[step] = atlas;
            Builds++;
        }

        _stale.Clear();
    }

    /// <summary>
    /// Draws one line of text with its line box's top-left corner at <paramref name="position"/>; glyphs advance
    /// by the font's own widths, so the text covers exactly what <see cref="FontFile"/> measures.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float emSize, Color tint, bool bold = false)
    {
        if (emSize <= 0)
        {
            return;
        }

        var pixelSize = PixelSize(emSize);
        var step = StepFor(pixelSize);
        Require(text, emSize);
        Commit();
        var atlas = _atlases[step];

        var scale = pixelSize / step;
        var unit = emSize / _file.UnitsPerEm;
        // No bold face ships with the font: a second pass a fraction of the size to the right thickens strokes.
        var boldShift = bold ? MathF.Max(1f, emSize / 24f) : 0f;
        var x = position.X;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
            {
                continue;
            }

            var pen = new Vector2(x, position.Y);
            atlas.Draw(rune.Value, pen, scale, tint);
            if (bold)
            {
                atlas.Draw(rune.Value, pen with { X = pen.X + boldShift }, scale, tint);
            }

            x += _file.AdvanceUnits(rune.Value) * unit;
        }
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.Dispose();
        }

        _atlases.Clear();
    }
}
