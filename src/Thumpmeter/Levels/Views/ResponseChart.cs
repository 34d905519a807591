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
/// Draws response curves into a plot rectangle: frequency on a log axis from 20 to 200 Hz, level on a linear
/// axis spanning the curves. The first curve is drawn as columns (its peak in the accent colour, its −3 dB points
/// as lines), a second one over it as dots, for comparison. Main thread.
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

    /// <summary>The level at the bottom and the top of the plot, after the last <see cref="Show"/>.</summary>
    public (double Bottom, double Top) Range { get; private set; }

    /// <summary>Where on the plot's width (0..1) <paramref name="hz"/> lies.</summary>
    public static float X(double hz) =>
        (float)Math.Clamp(Math.Log(hz / SweepResponse.LowHz) / Math.Log(SweepResponse.HighHz / SweepResponse.LowHz), 0, 1);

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
        var step = 1.0 / SweepResponse.Frequencies.Count;
        var used = 0;
        foreach (var p in main?.Points ?? [])
        {
            var column = Pooled(_columns, "Column", used++);
            var x = X(p.Hz);
            column.RectTransform!.SetAnchors(new Vector2(x - (float)step * 0.4f, 0), new Vector2(x + (float)step * 0.4f, Y(p.Db)));
            column.RectTransform.SizeDelta = Vector2.Zero;
            column.Color = p.Hz == main!.PeakHz ? peakColor : columnColor;
        }

        Hide(_columns, used);
        used = 0;
        foreach (var p in overlay?.Points ?? [])
        {
            var dot = Pooled(_dots, "Dot", used++);
            var at = new Vector2(X(p.Hz), Y(p.Db));
            dot.RectTransform!.SetAnchors(at, at);
            dot.RectTransform.SizeDelta = new Vector2(DotSize, DotSize);
            dot.RectTransform.AnchoredPosition = Vector2.Zero;
            dot.CornerRadius = DotSize / 2;
            dot.Color = overlayColor;
            dot.RectTransform.SetAsLastSibling();
        }

        Hide(_dots, used);
        used = 0;
        foreach (var hz in new[] { main?.LowMinus3Hz, main?.HighMinus3Hz })
        {
            if (hz is { } f)
            {
                var mark = Pooled(_marks, "Minus3", used++);
                mark.RectTransform!.SetAnchors(new Vector2(X(f), 0), new Vector2(X(f), 1));
                mark.RectTransform.SizeDelta = new Vector2(4, 0);
                mark.RectTransform.AnchoredPosition = Vector2.Zero;
                mark.Color = peakColor;
                mark.RectTransform.SetAsLastSibling();
            }
        }

        Hide(_marks, used);
        ShowTicks(unit);

        float Y(double db) => (float)Math.Clamp((db - bottom) / (top - bottom), 0.01, 1);
    }

    private void ShowTicks(string unit)
    {
        // Frequencies under the plot, the top level at its left corner.
        (double Hz, float Pivot)[] at = [(20, 0f), (50, 0.5f), (100, 0.5f), (200, 1f)];
        while (_ticks.Count < at.Length + 1)
        {
            var tick = SceneUi.Text(plot!, "Tick " + _ticks.Count, "", Vector2.Zero, new(160, 40), 28, axisColor);
            tick.RaycastTarget = false;
            _ticks.Add(tick);
        }

        for (var i = 0; i < at.Length; i++)
        {
            var rect = _ticks[i].RectTransform!;
            var x = X(at[i].Hz);
            rect.SetAnchors(new Vector2(x, 0), new Vector2(x, 0));
            rect.Pivot = new Vector2(at[i].Pivot, 1);
            rect.AnchoredPosition = new Vector2(0, -6);
            _ticks[i].Alignment = at[i].Pivot switch { 0f => TextAlignment.MiddleLeft, 1f => TextAlignment.MiddleRight, _ => TextAlignment.MiddleCenter };
            _ticks[i].Text = LevelFormat.Hz(at[i].Hz);
        }

        var level = _ticks[^1];
        level.RectTransform!.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        level.RectTransform.Pivot = new Vector2(0, 0);
        level.RectTransform.SizeDelta = new Vector2(300, 40);
        level.RectTransform.AnchoredPosition = new Vector2(0, 4);
        level.Alignment = TextAlignment.MiddleLeft;
        level.Text = LevelFormat.Number(Range.Top, "0") + " " + unit;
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
