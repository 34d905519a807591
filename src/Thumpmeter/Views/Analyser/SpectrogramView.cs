using System.Globalization;
using System.Numerics;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.Analyser;

/// <summary>
/// The spectrogram: time runs to the right (the newest column at the right edge), frequency up on a log axis,
/// level as colour of a perceptually uniform map, with its legend in dB on the right. The columns live in a ring
/// texture, one pixel column each, drawn as two quads split where the ring wraps; a new column colours one
/// texture column and the range changing recolours them all. Main thread.
/// </summary>
public sealed class SpectrogramView : Graphic
{
    public const float LeftMargin = 110, RightMargin = 150, BottomMargin = 16, TopMargin = 16, LabelSize = 30;

    private static readonly double[] HzTicks = [10, 20, 50, 100, 200];
    private static readonly string[] HzNames = ["10", "20", "50", "100", "200"];

    private readonly Dictionary<int, string> _labels = new();
    private Texture2D? _texture;
    private Texture2D? _legend;
    private byte[] _pixels = [];
    private float[] _db = [];
    private int _columns;
    private int _rows;
    private long _written;
    private double _lowHz;
    private double _highHz;
    private float _bottom = float.NaN;
    private float _top = float.NaN;

    /// <summary>The colour range: its bottom and top in the display unit.</summary>
    public float Bottom { get; private set; } = -100;

    public float Top { get; private set; }

    /// <summary>Columns received so far.</summary>
    public long Written => _written;

    /// <summary>The texture the columns are drawn in (for tests).</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Sizes the ring: <paramref name="columns"/> columns of <paramref name="rows"/> rows spanning <paramref name="lowHz"/>..<paramref name="highHz"/>.</summary>
    public void Prepare(int columns, int rows, double lowHz, double highHz)
    {
        (_columns, _rows, _lowHz, _highHz) = (columns, rows, lowHz, highHz);
        _pixels = new byte[columns * rows * 4];
        _db = new float[columns * rows];
        _db.AsSpan().Fill(float.NegativeInfinity);
        _texture = new Texture2D(columns, rows, "Spectrogram");
        Recolour();
        _written = 0;
        if (_legend is null)
        {
            _legend = new Texture2D(1, 256, "SpectrogramLegend");
            var legend = new byte[256 * 4];
            for (var i = 0; i < 256; i++)
            {
                // The top row is the loudest.
                Array.Copy(ColorMap.Table, (255 - i) * 4, legend, i * 4, 4);
            }

            _legend.SetPixels(legend);
        }
    }

    /// <summary>Sets the colour range; a changed range recolours every kept column.</summary>
    public void SetRange(float bottom, float top)
    {
        (Bottom, Top) = (bottom, top);
        if (bottom != _bottom || top != _top)
        {
            (_bottom, _top) = (bottom, top);
            Recolour();
        }
    }

    /// <summary>Adds one column of <see cref="_rows"/> levels in the display unit, lowest band first.</summary>
    public void Add(ReadOnlySpan<float> levels)
    {
        if (_texture is null || levels.Length < _rows)
        {
            return;
        }

        var slot = (int)(_written % _columns);
        _written++;
        for (var r = 0; r < _rows; r++)
        {
            _db[slot * _rows + r] = levels[r];
            Paint(slot, r, levels[r]);
        }

        _texture.SetPixels(_pixels);
    }

    public override void Draw(UiDrawContext context)
    {
        if (_texture is null || _legend is null)
        {
            return;
        }

        var list = context.List;
        var scale = context.ScaleFactor;
        var opacity = context.Opacity;
        var screen = context.ScreenRect;
        var plot = new Rect(screen.X + LeftMargin * scale, screen.Y + TopMargin * scale,
            Math.Max(1, screen.Width - (LeftMargin + RightMargin) * scale), Math.Max(1, screen.Height - (TopMargin + BottomMargin) * scale));
        list.AddRect(plot, SceneUi.Background, opacity);

        // The oldest kept column is at the ring's write position: from there to the end, then from the start.
        var split = (int)(_written % _columns);
        var oldShare = (float)(_columns - split) / _columns;
        var left = new Rect(plot.X, plot.Y, plot.Width * oldShare, plot.Height);
        var right = new Rect(left.XMax, plot.Y, plot.Width - left.Width, plot.Height);
        if (left.Width > 0)
        {
            list.AddQuad(_texture, left, new Rect((float)split / _columns, 0, oldShare, 1), Color.White, opacity);
        }

        if (right.Width > 0)
        {
            list.AddQuad(_texture, right, new Rect(0, 0, 1 - oldShare, 1), Color.White, opacity);
        }

        var font = Fonts.Default;
        var px = LabelSize * scale;
        var lineHeight = font.LineHeight(px);
        for (var i = 0; i < HzTicks.Length; i++)
        {
            var share = (float)(Math.Log(HzTicks[i] / _lowHz) / Math.Log(_highHz / _lowHz));
            if (share < 0 || share > 1)
            {
                continue;
            }

            var y = plot.YMax - share * plot.Height;
            var width = font.MeasureWidth(HzNames[i], px);
            list.AddRect(new Rect(plot.X - 8 * scale, y - scale, 8 * scale, 2 * scale), SceneUi.Muted, opacity);
            list.AddText(HzNames[i], font, px, new Vector2(plot.X - width - 14 * scale, Math.Clamp(y - lineHeight / 2, screen.Y, screen.YMax - lineHeight)), SceneUi.Muted, opacity);
        }

        // The legend: the map from the range's bottom to its top, labelled at both ends and the middle.
        var bar = new Rect(plot.XMax + 20 * scale, plot.Y, 28 * scale, plot.Height);
        list.AddQuad(_legend, bar, new Rect(0, 0, 1, 1), Color.White, opacity);
        var middle = (int)Math.Round((Bottom + Top) / 2);
        Legend(list, font, px, bar, (int)Math.Round(Top), 0, opacity);
        Legend(list, font, px, bar, middle, 0.5f, opacity);
        Legend(list, font, px, bar, (int)Math.Round(Bottom), 1, opacity);
    }

    private void Legend(RenderList list, IFont font, float px, Rect bar, int db, float down, float opacity)
    {
        var text = Label(db);
        var lineHeight = font.LineHeight(px);
        var y = Math.Clamp(bar.Y + down * bar.Height - lineHeight / 2, bar.Y - lineHeight / 4, bar.YMax - lineHeight * 3 / 4);
        list.AddText(text, font, px, new Vector2(bar.XMax + 10 * px / LabelSize, y), SceneUi.Muted, opacity);
    }

    private string Label(int db)
    {
        if (!_labels.TryGetValue(db, out var text))
        {
            text = db.ToString(CultureInfo.InvariantCulture);
            _labels[db] = text;
        }

        return text;
    }

    private void Recolour()
    {
        if (_texture is null)
        {
            return;
        }

        for (var c = 0; c < _columns; c++)
        {
            for (var r = 0; r < _rows; r++)
            {
                Paint(c, r, _db[c * _rows + r]);
            }
        }

        _texture.SetPixels(_pixels);
    }

    private void Paint(int column, int row, float db)
    {
        // Texture rows run downwards: the highest band is the top row.
        var i = ((_rows - 1 - row) * _columns + column) * 4;
        var share = float.IsFinite(db) ? (db - _bottom) / Math.Max(1, _top - _bottom) : 0;
        var t = (int)(Math.Clamp(float.IsNaN(share) ? 0 : share, 0, 1) * 255) * 4;
        _pixels[i] = ColorMap.Table[t];
        _pixels[i + 1] = ColorMap.Table[t + 1];
        _pixels[i + 2] = ColorMap.Table[t + 2];
        _pixels[i + 3] = 255;
    }
}
