using System.Numerics;
using Thumpmeter.Levels;
using Thumpmeter.Levels.Views;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.History;

/// <summary>
/// The history's chart: up to <see cref="MaxSeries"/> results over each other, as dots in a colour each with a
/// legend of their names (levels per second, or response curves on a log frequency axis), or the difference
/// of two as columns up and down from a zero line. Level ticks at the top and bottom, the axis' ends below.
/// Elements are pooled: a redraw moves them. Main thread.
/// </summary>
public sealed class OverlayChart : Component
{
    public const int MaxSeries = 8;
    public const float DotSize = 12f;

    public static readonly Color[] Palette =
    [
        SceneUi.Accent, SceneUi.Good, new(0.3f, 0.6f, 1f), new(0.95f, 0.35f, 0.75f),
        new(1f, 0.85f, 0.2f), new(0.4f, 0.9f, 0.95f), new(0.75f, 0.55f, 1f), new(0.95f, 0.95f, 0.95f),
    ];

    public RectTransform? plot;
    public RectTransform? legendArea;
    public Color axisColor = SceneUi.Muted;

    private readonly List<Image> _dots = new();
    private readonly List<Image> _swatches = new();
    private readonly List<Label> _names = new();
    private readonly List<Label> _ticks = new();
    private Image? _zero;

    /// <summary>The legend's lines, in series order.</summary>
    public IReadOnlyList<string> Legend { get; private set; } = [];

    /// <summary>The dots or columns drawn by the last redraw.</summary>
    public int Marks { get; private set; }

    /// <summary>The level at the bottom and the top of the plot.</summary>
    public (double Bottom, double Top) Range { get; private set; }

    /// <summary>Draws each series' points: X in 0..1 across the plot, a level in dB.</summary>
    public void ShowOverlay(IReadOnlyList<(string Name, IReadOnlyList<(float X, double Db)> Points)> series, string unit, (string Left, string Right) axis)
    {
        if (plot is null)
        {
            return;
        }

        var all = series.SelectMany(s => s.Points).Select(p => p.Db).ToList();
        var top = all.Count == 0 ? 0 : Math.Ceiling(all.Max() / 5) * 5 + 2;
        var bottom = all.Count == 0 ? -30 : Math.Min(Math.Floor(all.Min() / 5) * 5 - 2, top - 20);
        Range = (bottom, top);
        var used = 0;
        for (var s = 0; s < series.Count && s < MaxSeries; s++)
        {
            foreach (var (x, db) in series[s].Points)
            {
                var dot = Pooled(_dots, plot, "Dot", used++);
                var y = (float)((db - bottom) / (top - bottom));
                dot.RectTransform!.SetAnchors(new Vector2(x, y), new Vector2(x, y));
                dot.RectTransform.SizeDelta = new Vector2(DotSize, DotSize);
                dot.RectTransform.AnchoredPosition = Vector2.Zero;
                dot.Color = Palette[s];
            }
        }

        Finish(used, [.. series.Take(MaxSeries).Select(s => s.Name)], unit, axis, zero: null);
    }

    /// <summary>Draws the differences (dB, X in 0..1) as columns from zero: up where the second result is louder.</summary>
    public void ShowDifference(IReadOnlyList<(float X, double Delta)> points, float columnWidth, string name, string unit, (string Left, string Right) axis)
    {
        if (plot is null)
        {
            return;
        }

        var span = Math.Max(3, Math.Ceiling(points.Count == 0 ? 0 : points.Max(p => Math.Abs(p.Delta))) + 1);
        Range = (-span, span);
        var used = 0;
        foreach (var (x, delta) in points)
        {
            var column = Pooled(_dots, plot, "Dot", used++);
            var y0 = 0.5f;
            var y1 = (float)(0.5 + delta / (2 * span));
            column.RectTransform!.SetAnchors(new Vector2(x - columnWidth * 0.4f, Math.Min(y0, y1)), new Vector2(x + columnWidth * 0.4f, Math.Max(y0, y1)));
            column.RectTransform.SizeDelta = new Vector2(0, 3);
            column.RectTransform.AnchoredPosition = Vector2.Zero;
            column.Color = delta >= 0 ? SceneUi.Good : SceneUi.Warning;
        }

        Finish(used, [name], unit, axis, zero: 0.5f);
    }

    private void Finish(int used, IReadOnlyList<string> names, string unit, (string Left, string Right) axis, float? zero)
    {
        for (var i = used; i < _dots.Count; i++)
        {
            _dots[i].SceneObject.SetActive(false);
        }

        Marks = used;
        Legend = names;
        ShowLegend(names, difference: zero is not null);
        _zero ??= Line();
        _zero.SceneObject.SetActive(zero is not null);
        if (zero is { } z)
        {
            _zero.RectTransform!.SetAnchors(new Vector2(0, z), new Vector2(1, z));
            _zero.RectTransform.SizeDelta = new Vector2(0, 2);
        }

        var (bottom, top) = Range;
        string[] texts =
        [
            (zero is null ? "" : "+") + LevelFormat.Figure(top) + " " + unit, LevelFormat.Figure(bottom) + " " + unit, axis.Left, axis.Right,
        ];
        // The top level above the plot, the bottom level inside it at its foot, the axis' ends under it.
        (Vector2 Anchor, Vector2 Pivot, Vector2 At, TextAlignment Align)[] at =
        [
            (new(0, 1), new(0, 0), new(0, 2), TextAlignment.MiddleLeft), (new(0, 0), new(0, 0), new(0, 2), TextAlignment.MiddleLeft),
            (new(0, 0), new(0, 1), new(0, -4), TextAlignment.MiddleLeft), (new(1, 0), new(1, 1), new(0, -4), TextAlignment.MiddleRight),
        ];
        for (var i = 0; i < texts.Length; i++)
        {
            while (_ticks.Count <= i)
            {
                _ticks.Add(SceneUi.Text(plot!, "Tick " + _ticks.Count, "", Vector2.Zero, new(300, 34), 24, axisColor));
            }

            var tick = _ticks[i];
            tick.Text = texts[i];
            tick.Alignment = at[i].Align;
            var rect = tick.RectTransform!;
            rect.SetAnchors(at[i].Anchor, at[i].Anchor);
            rect.Pivot = at[i].Pivot;
            rect.AnchoredPosition = at[i].At;
        }
    }

    private void ShowLegend(IReadOnlyList<string> names, bool difference)
    {
        if (legendArea is null)
        {
            return;
        }

        for (var i = 0; i < names.Count; i++)
        {
            while (_names.Count <= i)
            {
                var k = _names.Count;
                var swatch = SceneUi.Stretched(legendArea, "Swatch " + k).AddComponent<Image>();
                swatch.RaycastTarget = false;
                _swatches.Add(swatch);
                var name = SceneUi.Text(legendArea, "Name " + k, "", Vector2.Zero, new(420, 30), 24, SceneUi.TextColor, TextAlignment.MiddleLeft);
                name.RaycastTarget = false;
                // One line each: a long name or note is cut at the column's edge rather than run into the next entry.
                name.Wrap = false;
                name.MaxLines = 1;
                name.ClipToRect = true;
                _names.Add(name);
            }

            // Two columns of four rows, filled down the first column first.
            var column = i / 4;
            var row = i % 4;
            var x = column * 0.5f;
            var y = 1f - (row + 0.5f) / 4f;
            var s = _swatches[i].RectTransform!;
            s.SetAnchors(new Vector2(x, y), new Vector2(x, y));
            s.SizeDelta = new Vector2(22, 22);
            s.AnchoredPosition = new Vector2(14, 0);
            _swatches[i].Color = difference ? SceneUi.Good : Palette[i];
            var n = _names[i].RectTransform!;
            n.SetAnchors(new Vector2(x, y), new Vector2(x, y));
            n.Pivot = new Vector2(0, 0.5f);
            n.AnchoredPosition = new Vector2(32, 0);
            _names[i].Text = names[i];
            _swatches[i].SceneObject.SetActive(true);
            _names[i].SceneObject.SetActive(true);
        }

        for (var i = names.Count; i < _names.Count; i++)
        {
            _swatches[i].SceneObject.SetActive(false);
            _names[i].SceneObject.SetActive(false);
        }
    }

    private Image Line()
    {
        var line = SceneUi.Stretched(plot!, "Zero").AddComponent<Image>();
        line.RaycastTarget = false;
        line.Color = SceneUi.TextColor;
        return line;
    }

    private static Image Pooled(List<Image> pool, Transform parent, string name, int index)
    {
        while (pool.Count <= index)
        {
            var image = SceneUi.Stretched(parent, name + " " + pool.Count).AddComponent<Image>();
            image.RaycastTarget = false;
            pool.Add(image);
        }

        pool[index].SceneObject.SetActive(true);
        return pool[index];
    }
}
