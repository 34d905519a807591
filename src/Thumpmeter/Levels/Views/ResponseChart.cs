using System.Numerics;
using Thumpmeter.Levels;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Levels.Views;

/// <summary>
/// Draws response curves into a plot rectangle: frequency on a log axis over the measured frequencies, level on a
/// linear axis spanning the curves with a dB scale (ticks and grid lines). The first curve is drawn as columns
/// (its peak in the accent colour, its −3 dB points as lines, unless it is flat within ±1 dB, where both would be
/// noise), a second one over it as dots, for comparison. Main thread.
/// </summary>
public sealed class ResponseChart : Component
{
    public const float DotSize = 14f;

    public RectTransform? plot;
    public Color columnColor = SceneUi.Track;
    public Color peakColor = SceneUi.Accent;
    public Color overlayColor = SceneUi.Good;
    public Color axisColor = SceneUi.Muted;

    private readonly List<Image> _columns = new();
    private readonly List<Image> _dots = new();
    private readonly List<Image> _marks = new();
    private readonly List<Label> _ticks = new();
    private readonly List<Label> _levelTicks = new();
    private readonly List<Image> _grid = new();
    private double _lowHz = SweepResponse.LowHz;
    private double _highHz = SweepResponse.HighHz;

    /// <summary>Half the spread, in dB, within which a curve counts as flat: it names no peak and no −3 dB points.</summary>
    public const double FlatWithinDb = 1.0;

    /// <summary>Whether <paramref name="curve"/> stays within ±<see cref="FlatWithinDb"/> dB over its measured range.</summary>
    public static bool IsFlat(ResponseCurve curve) =>
        curve.Points.Count > 0 && curve.Points.Max(p => p.Db) - curve.Points.Min(p => p.Db) <= 2 * FlatWithinDb + 1e-9;

    /// <summary>The level at the bottom and the top of the plot, after the last <see cref="Show"/>.</summary>
    public (double Bottom, double Top) Range { get; private set; }

    /// <summary>Where on the plot's width (0..1) <paramref name="hz"/> lies on the sweep's whole axis (20 to 200 Hz).</summary>
    public static float X(double hz) => X(hz, SweepResponse.LowHz, SweepResponse.HighHz);

    /// <summary>Where on the plot's width (0..1) <paramref name="hz"/> lies on a log axis from <paramref name="low"/> to <paramref name="high"/>.</summary>
    public static float X(double hz, double low, double high) =>
        high <= low ? 0.5f : (float)Math.Clamp(Math.Log(hz / low) / Math.Log(high / low), 0, 1);

    private float At(double hz) => X(hz, _lowHz, _highHz);

    /// <summary>Draws <paramref name="main"/> (or nothing) and <paramref name="overlay"/> (or nothing) in <paramref name="unit"/>.</summary>
    public void Show(ResponseCurve? main, ResponseCurve? overlay, string unit)
    {
        if (plot is null)
        {
            return;
        }

        var all = (main?.Points ?? []).Concat(overlay?.Points ?? []).Select(p => p.Db).ToList();
        var top = all.Count == 0 ? 0 : Math.Ceiling(all.Max() / 5) * 5 + 2;
        var bottom = all.Count == 0 ? -30 : Math.Min(all.Min() - 3, top - 20);
        Range = (bottom, top);
        // The axis spans what was measured: the first and last points sit half a column in from the ends.
        var frequencies = (main?.Points ?? []).Concat(overlay?.Points ?? []).Select(p => p.Hz).ToList();
        var count = Math.Max(1, (main?.Points.Count ?? 0) > 0 ? main!.Points.Count : frequencies.Count);
        var (first, last) = frequencies.Count == 0 ? (SweepResponse.LowHz, SweepResponse.HighHz) : (frequencies.Min(), frequencies.Max());
        var pad = count > 1 && last > first ? Math.Pow(last / first, 0.5 / (count - 1)) : 1.1;
        (_lowHz, _highHz) = (first / pad, last * pad);
        var step = 1.0 / count;
        var flat = main is not null && IsFlat(main);
        var used = 0;
        foreach (var p in main?.Points ?? [])
        {
            var column = Pooled(_columns, "Column", used++);
            var x = At(p.Hz);
            column.RectTransform!.SetAnchors(new Vector2(x - (float)step * 0.4f, 0), new Vector2(x + (float)step * 0.4f, Y(p.Db)));
            column.RectTransform.SizeDelta = Vector2.Zero;
            column.Color = p.Hz == main!.PeakHz && !flat ? peakColor : columnColor;
        }

        Hide(_columns, used);
        used = 0;
        foreach (var p in overlay?.Points ?? [])
        {
            var dot = Pooled(_dots, "Dot", used++);
            var at = new Vector2(At(p.Hz), Y(p.Db));
            dot.RectTransform!.SetAnchors(at, at);
            dot.RectTransform.SizeDelta = new Vector2(DotSize, DotSize);
            dot.RectTransform.AnchoredPosition = Vector2.Zero;
            dot.CornerRadius = DotSize / 2;
            dot.Color = overlayColor;
            dot.RectTransform.SetAsLastSibling();
        }

        Hide(_dots, used);
        used = 0;
        foreach (var hz in flat ? [] : new[] { main?.LowMinus3Hz, main?.HighMinus3Hz })
        {
            if (hz is { } f)
            {
                var mark = Pooled(_marks, "Minus3", used++);
                mark.RectTransform!.SetAnchors(new Vector2(At(f), 0), new Vector2(At(f), 1));
                mark.RectTransform.SizeDelta = new Vector2(4, 0);
                mark.RectTransform.AnchoredPosition = Vector2.Zero;
                mark.Color = peakColor;
                mark.RectTransform.SetAsLastSibling();
            }
        }

        Hide(_marks, used);
        ShowTicks(unit, first, last);
        ShowLevelScale(bottom, top);

        float Y(double db) => (float)Math.Clamp((db - bottom) / (top - bottom), 0.01, 1);
    }

    /// <summary>Levels at a round step (1, 2, 5 or 10 dB …) from <paramref name="bottom"/> to <paramref name="top"/>, at most four of them.</summary>
    public static List<double> LevelSteps(double bottom, double top)
    {
        var span = Math.Max(top - bottom, 1e-6);
        double[] steps = [1, 2, 5, 10, 20, 50, 100];
        var step = steps.FirstOrDefault(s => span / s <= 3.5, 100);
        var levels = new List<double>();
        for (var v = Math.Ceiling(bottom / step) * step; v <= top + 1e-9; v += step)
        {
            levels.Add(v);
        }

        return levels;
    }

    private void ShowLevelScale(double bottom, double top)
    {
        var levels = LevelSteps(bottom, top);
        for (var i = 0; i < levels.Count; i++)
        {
            var y = (float)((levels[i] - bottom) / (top - bottom));
            var line = Pooled(_grid, "Grid", i);
            line.RectTransform!.SetAnchors(new Vector2(0, y), new Vector2(1, y));
            line.RectTransform.SizeDelta = new Vector2(0, 2);
            line.RectTransform.AnchoredPosition = Vector2.Zero;
            line.Color = axisColor.WithAlpha(0.35f);
            line.RectTransform.SetAsFirstSibling();
            while (_levelTicks.Count <= i)
            {
                var label = SceneUi.Text(plot!, "Level " + _levelTicks.Count, "", Vector2.Zero, new(80, 30), 22, axisColor, TextAlignment.MiddleRight);
                label.RaycastTarget = false;
                _levelTicks.Add(label);
            }

            var tick = _levelTicks[i];
            tick.SceneObject.SetActive(true);
            // Left of the plot, each number at its line.
            tick.RectTransform!.SetAnchors(new Vector2(0, y), new Vector2(0, y));
            tick.RectTransform.Pivot = new Vector2(1, 0.5f);
            tick.RectTransform.SizeDelta = new Vector2(80, 30);
            tick.RectTransform.AnchoredPosition = new Vector2(-8, 0);
            tick.Text = LevelFormat.Number(levels[i], "0");
        }

        Hide(_grid, levels.Count);
        for (var i = levels.Count; i < _levelTicks.Count; i++)
        {
            _levelTicks[i].SceneObject.SetActive(false);
        }
    }

    private void ShowTicks(string unit, double first, double last)
    {
        // Frequencies under the plot: the measured ends, and the round ones between that leave room for them; the
        // unit of the level scale over its top.
        var inner = new[] { 31.5, 50, 63, 100, 125 }.Where(f => f > first * 1.4 && f < last / 1.4).ToList();
        while (inner.Count > 2)
        {
            inner.RemoveAt(inner.Count % 2 == 0 ? 1 : inner.Count - 2);
        }

        List<(double Hz, float Pivot)> at = [(first, 0.5f), .. inner.Select(f => (f, 0.5f)), (last, 0.5f)];
        while (_ticks.Count < at.Count + 1)
        {
            var tick = SceneUi.Text(plot!, "Tick " + _ticks.Count, "", Vector2.Zero, new(160, 40), 28, axisColor);
            tick.RaycastTarget = false;
            _ticks.Add(tick);
        }

        for (var i = 0; i < _ticks.Count - 1; i++)
        {
            _ticks[i].SceneObject.SetActive(i < at.Count);
        }

        for (var i = 0; i < at.Count; i++)
        {
            var rect = _ticks[i].RectTransform!;
            var x = At(at[i].Hz);
            rect.SetAnchors(new Vector2(x, 0), new Vector2(x, 0));
            rect.Pivot = new Vector2(at[i].Pivot, 1);
            rect.AnchoredPosition = new Vector2(0, -6);
            _ticks[i].Alignment = at[i].Pivot switch { 0f => TextAlignment.MiddleLeft, 1f => TextAlignment.MiddleRight, _ => TextAlignment.MiddleCenter };
            _ticks[i].Text = LevelFormat.Hz(at[i].Hz);
        }

        var level = _ticks[^1];
        level.SceneObject.SetActive(true);
        level.RectTransform!.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        level.RectTransform.Pivot = new Vector2(1, 0);
        level.RectTransform.SizeDelta = new Vector2(160, 40);
        level.RectTransform.AnchoredPosition = new Vector2(-8, 4);
        level.Alignment = TextAlignment.MiddleRight;
        level.Text = unit;
    }

    private Image Pooled(List<Image> pool, string name, int index)
    {
        while (pool.Count <= index)
        {
            var image = SceneUi.Stretched(plot!, name + " " + pool.Count).AddComponent<Image>();
            image.RaycastTarget = false;
            pool.Add(image);
        }

        pool[index].SceneObject.SetActive(true);
        return pool[index];
    }

    private static void Hide(List<Image> pool, int from)
    {
        for (var i = from; i < pool.Count; i++)
        {
            pool[i].SceneObject.SetActive(false);
        }
    }
}
