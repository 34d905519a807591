/*
 * Maps frequency and level to positions in a rectangle and paints grid, bands and lines there.
 * FitRange derives Bottom and Top from Curves, so it has to be called again after Curves changes;
 * Draw reads the stored range and does not fit it. Both axes go through X and ScreenY, which keeps
 * grid and curves aligned. X, GridHz and FitRange also serve the picture renderer, so a change to
 * them alters both outputs.
 */
using System.Numerics;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Cabin;

/// <summary>
/// Draws the cabin's curves into its rectangle: frequency on a log axis from <see cref="LowHz"/> to
/// <see cref="HighHz"/>, level on a linear axis of <see cref="Bottom"/> to <see cref="Top"/> dB, a grid line every
/// 10 dB and at each decade's 1, 2 and 5. Curves are straight segments between points, bands shaded columns.
/// </summary>
public sealed class CabinPlot : Graphic
{
    public const double LowHz = 10, HighHz = 300;

    public IReadOnlyList<PlotCurve> Curves { get; set; } = [];

    public double Bottom { get; set; } = -60;

    public double Top { get; set; } = 0;

    public Color GridColor { get; set; } = new(1, 1, 1, 0.12f);

    /// <summary>
    /// Returns a fraction of the width, not a pixel. 30 Hz gives ln 3 / ln 30, about 0.32, and
    /// frequencies outside the axis are held at 0 or 1.
    /// </summary>
    public static float X(double hz) => (float)Math.Clamp(Math.Log(hz / LowHz) / Math.Log(HighHz / LowHz), 0, 1);

    /// <summary>The grid's frequencies.</summary>
    public static IReadOnlyList<double> GridHz { get; } = [10, 20, 30, 50, 100, 200, 300];

    /// <summary>Fits the level axis to the curves: whole 10 dB steps with room above and below, at least 30 dB.</summary>
    public void FitRange()
    {
        // Low band edges count too, so a shaded area fits whole; infinities and NaN are dropped
        // because one would spoil the maximum or minimum.
        var all = Curves.SelectMany(c => c.Points.Select(p => p.Db).Concat(c.BandLow ?? [])).Where(double.IsFinite).ToList();
        if (all.Count == 0)
        {
            (Bottom, Top) = (-60, 0);
            return;
        }

        // The 2 dB margin is added before rounding up: a maximum of -1 gives 10, one of -3 gives
        // 0.
        Top = Math.Ceiling((all.Max() + 2) / 10) * 10;
        // The 30 dB minimum also keeps Top above Bottom, which ScreenY divides by. A flat curve at
        // -12 gets -10 and -40.
        Bottom = Math.Min(Math.Floor((all.Min() - 2) / 10) * 10, Top - 30);
    }

    public override void Draw(UiDrawContext context)
    {
        var rect = context.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var list = context.List;
        var opacity = context.Opacity;
        for (var db = Math.Ceiling(Bottom / 10) * 10; db <= Top; db += 10)
        {
            var y = ScreenY(rect, db);
            list.AddRect(new Rect(rect.X, y - 1, rect.Width, 2), GridColor, opacity);
        }

        foreach (var hz in GridHz)
        {
            var x = rect.X + X(hz) * rect.Width;
            list.AddRect(new Rect(x - 1, rect.Y, 2, rect.Height), GridColor, opacity);
        }

        // ScreenY lets levels run slightly past the edges, and this clip cuts them off; it must be
        // popped before returning.
        list.PushClip(rect);
        foreach (var curve in Curves)
        {
            if (curve.BandLow is { } low)
            {
                DrawBand(context, rect, curve, low);
            }
            else
            {
                DrawLine(context, rect, curve);
            }
        }

        list.PopClip();
    }

    private void DrawBand(UiDrawContext context, Rect rect, PlotCurve curve, IReadOnlyList<double> low)
    {
        for (var i = 0; i < curve.Points.Count; i++)
        {
            var hz = curve.Points[i].Hz;
            // The geometric mean is the midpoint on a log axis, so neighbouring columns meet
            // there: 40 and 50 Hz meet near 44.7. The first and last points have no outer
            // neighbour and get half a column.
            var left = i > 0 ? Math.Sqrt(hz * curve.Points[i - 1].Hz) : hz;
            var right = i + 1 < curve.Points.Count ? Math.Sqrt(hz * curve.Points[i + 1].Hz) : hz;
            var x0 = rect.X + X(left) * rect.Width;
            var x1 = rect.X + X(right) * rect.Width;
            var top = ScreenY(rect, curve.Points[i].Db);
            var bottom = ScreenY(rect, low[i]);
            // The extra half pixel overlaps the next column to hide seams, and the minimum sizes
            // keep a very narrow or flat band visible.
            context.List.AddRect(new Rect(x0, top, Math.Max(1, x1 - x0 + 0.5f), Math.Max(2, bottom - top)), curve.Color, context.Opacity);
        }
    }

    private void DrawLine(UiDrawContext context, Rect rect, PlotCurve curve)
    {
        var thickness = curve.Thickness * context.ScaleFactor;
        for (var i = 1; i < curve.Points.Count; i++)
        {
            // Dashes come from dropping every second segment, so their length follows the spacing
            // of the points.
            if (curve.Dashed && i % 2 == 0)
            {
                continue;
            }

            var a = Screen(rect, curve.Points[i - 1]);
            var b = Screen(rect, curve.Points[i]);
            // One flagged end is enough to fade the segment. Faded is indexed like Points and
            // needs an entry for each.
            var faded = curve.Faded is { } f && (f[i] || f[i - 1]);
            var color = faded ? curve.Color.WithAlpha(curve.Color.A * 0.3f) : curve.Color;
            var d = b - a;
            var length = d.Length();
            if (length <= 0)
            {
                continue;
            }

            var degrees = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // The bar is laid out horizontally from a and then turned about a; the added half
            // thickness covers the notch where segments join.
            context.List.AddRect(new Rect(a.X, a.Y - thickness / 2, length + thickness / 2, thickness), color, context.Opacity, 0, 0, degrees, a);
        }
    }

    private Vector2 Screen(Rect rect, (double Hz, double Db) p) => new(rect.X + X(p.Hz) * rect.Width, ScreenY(rect, p.Db));

    /// <summary>
    /// Screen y grows downwards, hence the 1 minus. The 5% overshoot lets an out-of-range curve
    /// leave the rectangle instead of running flat along its edge.
    /// </summary>
    private float ScreenY(Rect rect, double db) =>
        rect.Y + rect.Height * (float)(1 - Math.Clamp((db - Bottom) / (Top - Bottom), -0.05, 1.05));
}
