using System.Numerics;
using Raylib_cs;

namespace Thumpmeter.Platform.Desktop.Text;

/// <summary>
/// The glyph images of some code points of a font at one pixel size, in one texture. Raylib looks glyphs up
/// by a linear search, so the atlas keeps its own index and draws the quads itself. Main thread, window open.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index;
    private readonly Rectangle[] _source;
    private readonly Vector2[] _offset;
    private Font _font;

    /// <exception cref="FontLoadException">Raylib did not load the font (it would silently use its ASCII font).</exception>
    public GlyphAtlas(FontFile file, int pixelSize, int[] codePoints)
    {
        PixelSize = pixelSize;
        _font = Raylib.LoadFontFromMemory(".ttf", file.Bytes, pixelSize, codePoints, codePoints.Length);
        var fallback = Raylib.GetFontDefault();
        if (_font.Texture.Id == 0 || _font.Texture.Id == fallback.Texture.Id || _font.GlyphCount != codePoints.Length)
        {
            if (_font.Texture.Id != 0 && _font.Texture.Id != fallback.Texture.Id)
            {
                Raylib.UnloadFont(_font);
            }

            throw new FontLoadException($"font {file.Name} did not load at {pixelSize} px ({codePoints.Length} glyphs)");
        }

        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _index = new Dictionary<int, int>(codePoints.Length);
        _source = new Rectangle[_font.GlyphCount];
        _offset = new Vector2[_font.GlyphCount];
        float pad = _font.GlyphPadding;
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            var glyph = _font.Glyphs[i];
            var rec = _font.Recs[i];
            _index[glyph.Value] = i;
            _source[i] = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            _offset[i] = new Vector2(glyph.OffsetX - pad, glyph.OffsetY - pad);
        }
    }

    public int PixelSize { get; }

    public int Count => _source.Length;

    public bool Contains(int codePoint) => _index.ContainsKey(codePoint);

    /// <summary>Draws one glyph with its line-box top-left at <paramref name="pen"/>, scaled by <paramref name="scale"/>.</summary>
    public void Draw(int codePoint, Vector2 pen, float scale, Color tint)
    {
        if (!_index.TryGetValue(codePoint, out var i) || _source[i].Width <= 0)
        {
            return;
        }

        var source = _source[i];
        var offset = _offset[i];
        // Whole pixels keep small text sharp; the atlas is sampled bilinearly only when scaled.
        var destination = new Rectangle(MathF.Round(pen.X + offset.X * scale), MathF.Round(pen.Y + offset.Y * scale),
            source.Width * scale, source.Height * scale);
        Raylib.DrawTexturePro(_font.Texture, source, destination, Vector2.Zero, 0, tint);
    }

    public Texture2D Texture => _font.Texture;

    public void Dispose()
    {
        if (_font.Texture.Id != 0)
        {
            Raylib.UnloadFont(_font);
            _font = default;
        }
    }
}
