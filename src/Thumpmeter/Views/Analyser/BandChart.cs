using System.Globalization;
using System.Numerics;
using Thumpmeter.Analyser;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.Analyser;

/// <summary>
/// The band levels as bars on a log frequency axis with a labelled dB axis: each band's live level, its peak as a
/// tick, the frozen reference as a step trace behind the bars and the target curve, when one is set, as a line of
/// dots; the band under the pointer is lit. Every array is made when the bands change, and the axis labels are
/// kept once written, so a frame draws without allocating. Main thread.
/// </summary>
public sealed class BandChart : Graphic
{
    /// <summary>Space for the dB labels left of the plot and the frequency labels under it, in canvas units.</summary>
    public const float LeftMargin = 110, BottomMargin = 56, TopMargin = 16, RightMargin = 16, LabelSize = 30;

    private static readonly Color Bar = SceneUi.Accent.WithAlpha(0.85f);
    private static readonly Color Lit = SceneUi.TextColor;
    private static readonly Color PeakTick = SceneUi.TextColor.WithAlpha(0.9f);
    private static readonly Color ReferenceColor = SceneUi.Good.WithAlpha(0.9f);
    private static readonly Color TargetColor = Color.FromBytes(0x5A, 0xB4, 0xFF);
    private static readonly Color Grid = SceneUi.Track;

    private readonly Dictionary<int, string> _dbLabels = new();
    private float[] _xLow = [];
    private float[] _xHigh = [];
    private string[] _hzLabels = [];
    private float[] _hzTicks = [];

    /// <summary>Bands shown.</summary>
    public int Count { get; private set; }

    /// <summary>The live level per band (display unit, weighted and calibrated).</summary>
    public float[] Level { get; private set; } = [];

    public float[] Peak { get; private set; } = [];

    /// <summary>The frozen reference per band; NaN where there is none.</summary>
    public float[] Reference { get; private set; } = [];

    /// <summary>The target level per band; NaN where none is set.</summary>
    public float[] Target { get; private set; } = [];

    /// <summary>The dB axis: bottom and top of the plot.</summary>
    public float Bottom { get; set; } = -100;

    public float Top { get; set; }

    /// <summary>The band under the pointer, or −1.</summary>
    public int Hovered { get; set; } = -1;

    /// <summary>The frequency span of the axis.</summary>
    public double LowHz { get; private set; } = 10;

    public double HighHz { get; private set; } = 315;

    /// <summary>Lays out <paramref name="bands"/> on a log axis from <paramref name="lowHz"/> to <paramref name="highHz"/>.</summary>
    public void SetBands(OctaveBand[] bands, double lowHz, double highHz)
    {
        Count = bands.Length;
        (LowHz, HighHz) = (bands.Length > 0 ? Math.Min(lowHz, bands[0].LowHz) : lowHz, bands.Length > 0 ? Math.Max(highHz, bands[^1].HighHz) : highHz);
        if (Level.Length < Count)
        {
            Level = new float[Count];
            Peak = new float[Count];
            Reference = new float[Count];
            Target = new float[Count];
            _xLow = new float[Count];
            _xHigh = new float[Count];
        }

        Reference.AsSpan().Fill(float.NaN);
        Target.AsSpan().Fill(float.NaN);
        for (var b = 0; b < Count; b++)
        {
            _xLow[b] = X(bands[b].LowHz);
            _xHigh[b] = X(bands[b].HighHz);
        }

        // Octave ticks: every octave in the bass, every other one over the whole band.
        double[] ticks = highHz <= 1000 ? [15.85, 31.6, 63.1, 125.9, 251.2] : [31.6, 125.9, 501.2, 1995, 7943];
        string[] names = highHz <= 1000 ? ["16", "31.5", "63", "125", "250"] : ["31.5", "125", "500", "2k", "8k"];
        _hzTicks = [.. ticks.Select(X)];
        _hzLabels = names;
        Hovered = -1;
    }

    /// <summary>Where on the plot's width (0..1) <paramref name="hz"/> lies.</summary>
    public float X(double hz) => (float)Math.Clamp(Math.Log(hz / LowHz) / Math.Log(HighHz / LowHz), 0, 1);

    /// <summary>The plot's area in window pixels, inside the margins.</summary>
    public Rect Plot(Rect screen, float scale) => new(
        screen.X + LeftMargin * scale, screen.Y + TopMargin * scale,
        Math.Max(1, screen.Width - (LeftMargin + RightMargin) * scale), Math.Max(1, screen.Height - (TopMargin + BottomMargin) * scale));

    /// <summary>The band whose column holds the plot's share <paramref name="x"/> (0..1), or −1.</summary>
    public int BandAt(float x)
    {
        for (var b = 0; b < Count; b++)
        {
            if (x >= _xLow[b] && x < _xHigh[b])
            {
                return b;
            }
        }

        return -1;
    }

    public override void Draw(UiDrawContext context)
    {
        var list = context.List;
        var scale = context.ScaleFactor;
        var opacity = context.Opacity;
        var plot = Plot(context.ScreenRect, scale);
        var font = Fonts.Default;
        var labelPx = LabelSize * scale;
        list.AddRect(plot, SceneUi.Background, opacity, 0);

        // The dB grid every 10 dB (every 20 over a wide range), labelled on the left.
        var span = Math.Max(1, Top - Bottom);
        var step = span > 90 ? 20 : 10;
        for (var db = (int)Math.Ceiling(Bottom / step) * step; db <= Top; db += step)
        {
            var y = YOf(plot, db);
            list.AddRect(new Rect(plot.X, y - scale, plot.Width, 2 * scale), Grid, opacity);
            var text = DbLabel(db);
            var width = font.MeasureWidth(text, labelPx);
            list.AddText(text, font, labelPx, new Vector2(plot.X - width - 12 * scale, y - font.LineHeight(labelPx) / 2), SceneUi.Muted, opacity);
        }

        for (var i = 0; i < _hzTicks.Length; i++)
        {
            var x = plot.X + _hzTicks[i] * plot.Width;
            list.AddRect(new Rect(x - scale, plot.Y, 2 * scale, plot.Height), Grid, opacity);
            var width = font.MeasureWidth(_hzLabels[i], labelPx);
            list.AddText(_hzLabels[i], font, labelPx, new Vector2(x - width / 2, plot.YMax + 8 * scale), SceneUi.Muted, opacity);
        }

        var gap = Count > 60 ? 1 * scale : 3 * scale;
        for (var b = 0; b < Count; b++)
        {
            var x0 = plot.X + _xLow[b] * plot.Width;
            var x1 = plot.X + _xHigh[b] * plot.Width;
            var width = Math.Max(1, x1 - x0 - gap);
            if (float.IsFinite(Reference[b]))
            {
                // The reference behind the live bars: a column in its colour up to its level, dimmed.
                var yr = YOf(plot, Reference[b]);
                list.AddRect(new Rect(x0, yr, x1 - x0, plot.YMax - yr), ReferenceColor.WithAlpha(0.22f), opacity);
                list.AddRect(new Rect(x0, yr - 2 * scale, x1 - x0, 4 * scale), ReferenceColor, opacity);
            }

            var y = YOf(plot, Level[b]);
            list.AddRect(new Rect(x0 + gap / 2, y, width, plot.YMax - y), b == Hovered ? Lit : Bar, opacity);
            if (float.IsFinite(Peak[b]) && Peak[b] > Bottom)
            {
                var yp = YOf(plot, Peak[b]);
                list.AddRect(new Rect(x0 + gap / 2, yp - 2 * scale, width, 4 * scale), PeakTick, opacity);
            }

            if (float.IsFinite(Target[b]))
            {
                var yt = YOf(plot, Target[b]);
                var dot = 10 * scale;
                list.AddRect(new Rect((x0 + x1) / 2 - dot / 2, yt - dot / 2, dot, dot), TargetColor, opacity, dot / 2);
            }
        }
    }

    private float YOf(Rect plot, float db)
    {
        var share = Math.Clamp((db - Bottom) / Math.Max(1, Top - Bottom), 0, 1);
        return plot.YMax - share * plot.Height;
    }

    private string DbLabel(int db)
    {
        if (!_dbLabels.TryGetValue(db, out var text))
        {
            text = db.ToString(CultureInfo.InvariantCulture);
            _dbLabels[db] = text;
        }

        return text;
    }
}
