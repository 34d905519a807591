using System.Numerics;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Levels.Views;

/// <summary>
/// The result's chart: one bar per second of the last test, good seconds (above the test's threshold) and weak
/// ones in two colours, and a time axis in seconds. With the sound level meter's figures each bar is that second's
/// bass Fast maximum in dB (LxFmax, the weighting of the settings) on a labelled dB axis; a test without them (an
/// older record) draws the test's own bass scale with its threshold as a line. Every element is placed by
/// anchors inside <see cref="plot"/>, so the chart fills whatever size the plot is given. Rebuilt each time the
/// result window becomes active. Main thread.
/// </summary>
public sealed class SegmentChart : Component
{
    /// <summary>Bars never fill the whole width of their slot: the gap keeps neighbours apart.</summary>
    private const float BarWidthShare = 0.7f;

    /// <summary>Room right of the plot for the threshold's label, in canvas units, and its distance from the line.</summary>
    public const float LabelWidth = 130f, LabelGap = 12f;

    public RectTransform? plot;
    public Color goodColor = SceneUi.Good;
    public Color weakColor = SceneUi.Warning;
    public Color lineColor = SceneUi.TextColor;
    public Color axisColor = SceneUi.Muted;

    /// <summary>Stripes per muted second: the hatching that marks a second the music was muted in.</summary>
    public const int HatchStripes = 9;

    public Color mutedColor = new(0.6f, 0.63f, 0.68f, 0.45f);

    private readonly List<Image> _bars = new();
    private readonly List<SceneObject> _hatches = new();
    private readonly List<Label> _ticks = new();
    private Image? _threshold;
    private Label? _thresholdLabel;

    /// <summary>The bars shown: each segment's peak and whether it counted as good, in order.</summary>
    public IReadOnlyList<(float Peak, bool Good)> Bars { get; private set; } = [];

    /// <summary>The level at the top of the plot: the full scale of 1, or the highest peak when one lies above it.</summary>
    public float Top { get; private set; } = 1f;

    /// <summary>The seconds drawn hatched: those the music was muted in.</summary>
    public IReadOnlyList<int> Hatched { get; private set; } = [];

    /// <summary>The bars' levels in dB when the chart shows the meter's seconds (else empty).</summary>
    public IReadOnlyList<double> Decibels { get; private set; } = [];

    /// <summary>The dB axis's bottom and top, multiples of 10 dB around the levels (when <see cref="Decibels"/> are shown).</summary>
    public (double Bottom, double Top) DecibelRange { get; private set; }

    private readonly List<Label> _levelTicks = new();

    /// <summary>The bar elements, in segment order (only the first <see cref="Bars"/>.Count are active).</summary>
    public IReadOnlyList<Image> BarImages => _bars;

    private System.Globalization.CultureInfo? _shownIn;

    protected override void OnEnable()
    {
        if (BassTesterController.Instance is not { } controller)
        {
            return;
        }

        var weighting = LevelFormat.Weighting;
        if (SplMeter.Instance?.LastTest is { Meter: { } meter } test && meter.SecondsFastMax(weighting).Count > 0)
        {
            var letter = weighting == Platform.Audio.Levels.FrequencyWeighting.A ? "C" : Platform.Audio.Levels.Weightings.Letter(weighting);
            ShowDecibels(meter.SecondsFastMax(weighting), controller.SegmentPeaks, controller.goodBassThreshold, LevelFormat.Unit(test.Calibrated) + " " + letter,
                SplMeter.Instance?.ResultRecord()?.MutedSeconds ?? []);
        }
        else
        {
            Show(controller.SegmentPeaks, controller.goodBassThreshold, controller.checkPeriod, SplMeter.Instance?.ResultRecord()?.MutedSeconds ?? []);
        }
    }

    /// <summary>
    /// Draws each second's level <paramref name="levels"/> (dB) on a dB axis labelled in <paramref name="unit"/>;
    /// second i is good when the test's segment i had its peak above <paramref name="threshold"/>.
    /// </summary>
    public void ShowDecibels(IReadOnlyList<double> levels, IReadOnlyList<float> peaks, float threshold, string unit, IReadOnlyList<int>? muted = null)
    {
        if (plot is null)
        {
            return;
        }

        Bars = [.. peaks.Select(p => (p, p > threshold))];
        Decibels = [.. levels];
        var shown = levels.Where(v => double.IsFinite(v) && v > Platform.Audio.Levels.SoundLevelMeter.FloorDbfs + 1).ToList();
        var top = shown.Count == 0 ? 0 : Math.Ceiling((shown.Max() + 1) / 10) * 10;
        var bottom = shown.Count == 0 ? -10 : Math.Floor((shown.Min() - 5) / 10) * 10;
        // At least 20 dB of axis, so that small differences do not look like large ones.
        bottom = Math.Min(bottom, top - 20);
        DecibelRange = (bottom, top);
        var slot = levels.Count == 0 ? 1f : 1f / levels.Count;
        for (var i = 0; i < levels.Count; i++)
        {
            var bar = BarAt(i);
            var x = i * slot + slot * (1 - BarWidthShare) / 2;
            var height = double.IsFinite(levels[i]) ? (float)Math.Clamp((levels[i] - bottom) / (top - bottom), 0, 1) : 0f;
            bar.RectTransform!.SetAnchors(new Vector2(x, 0), new Vector2(x + slot * BarWidthShare, height));
            bar.Color = i < Bars.Count && Bars[i].Good ? goodColor : weakColor;
            bar.SceneObject.SetActive(true);
        }

        for (var i = levels.Count; i < _bars.Count; i++)
        {
            _bars[i].SceneObject.SetActive(false);
        }

        ShowHatches(muted ?? [], levels.Count, slot);
        // The test's threshold is on its own bass scale, not in dB: the colours say which seconds were good.
        _threshold?.SceneObject.SetActive(false);
        _thresholdLabel?.SceneObject.SetActive(false);
        ShowLevelAxis(bottom, top, unit);
        ShowAxis(levels.Count);
    }

    protected override void Update()
    {
        // The threshold's word follows a language switch made while the chart is shown.
        if (_thresholdLabel is not null && !ReferenceEquals(_shownIn, Application.Language))
        {
            _shownIn = Application.Language;
            _thresholdLabel.Text = Localizator.GetString("result_threshold");
        }
    }

    /// <summary>Draws <paramref name="peaks"/> against <paramref name="threshold"/>; a segment lasts <paramref name="period"/> seconds.</summary>
    public void Show(IReadOnlyList<float> peaks, float threshold, float period, IReadOnlyList<int>? muted = null)
    {
        if (plot is null)
        {
            return;
        }

        Bars = [.. peaks.Select(p => (p, p > threshold))];
        Decibels = [];
        foreach (var tick in _levelTicks)
        {
            tick.SceneObject.SetActive(false);
        }

        Top = Math.Max(1f, peaks.Count == 0 ? 0f : peaks.Max());
        Top = Math.Max(Top, threshold);
        var slot = peaks.Count == 0 ? 1f : 1f / peaks.Count;
        for (var i = 0; i < peaks.Count; i++)
        {
            var bar = BarAt(i);
            var x = i * slot + slot * (1 - BarWidthShare) / 2;
            var height = Math.Clamp(peaks[i] / Top, 0f, 1f);
            bar.RectTransform!.SetAnchors(new Vector2(x, 0), new Vector2(x + slot * BarWidthShare, height));
            bar.Color = Bars[i].Good ? goodColor : weakColor;
            bar.SceneObject.SetActive(true);
        }

        for (var i = peaks.Count; i < _bars.Count; i++)
        {
            _bars[i].SceneObject.SetActive(false);
        }

        ShowHatches(muted ?? [], peaks.Count, slot);
        ShowThreshold(threshold / Top);
        ShowAxis(peaks.Count * period);
    }

    /// <summary>Horizontal stripes over the whole height of each muted second's slot, under the threshold's line.</summary>
    private void ShowHatches(IReadOnlyList<int> muted, int count, float slot)
    {
        Hatched = [.. muted.Where(m => m >= 0 && m < count).Distinct().Order()];
        for (var i = 0; i < Hatched.Count; i++)
        {
            while (_hatches.Count <= i)
            {
                var hatch = SceneUi.Stretched(plot!, "Muted " + _hatches.Count);
                for (var k = 0; k < HatchStripes; k++)
                {
                    var stripe = SceneUi.Stretched(hatch.Transform, "Stripe " + k).AddComponent<Image>();
                    stripe.RaycastTarget = false;
                    var y = (k + 0.25f) / HatchStripes;
                    stripe.RectTransform!.SetAnchors(new Vector2(0, y), new Vector2(1, y + 0.5f / HatchStripes));
                }

                _hatches.Add(hatch);
            }

            var at = Hatched[i] * slot;
            var h = _hatches[i];
            h.RectTransform!.SetAnchors(new Vector2(at, 0), new Vector2(at + slot, 1));
            foreach (var stripe in h.GetComponentsInChildren<Image>())
            {
                stripe.Color = mutedColor;
            }

            h.SetActive(true);
        }

        for (var i = Hatched.Count; i < _hatches.Count; i++)
        {
            _hatches[i].SetActive(false);
        }
    }

    private Image BarAt(int index)
    {
        while (_bars.Count <= index)
        {
            var bar = SceneUi.Stretched(plot!, "Bar " + _bars.Count).AddComponent<Image>();
            bar.RaycastTarget = false;
            _bars.Add(bar);
        }

        return _bars[index];
    }

    /// <summary>The dB axis right of the plot (where the threshold's label is otherwise): bottom, middle, and the top with the unit.</summary>
    private void ShowLevelAxis(double bottom, double top, string unit)
    {
        float[] at = [0f, 0.5f, 1f];
        while (_levelTicks.Count < at.Length)
        {
            var tick = SceneUi.Text(plot!, "Level " + _levelTicks.Count, "", Vector2.Zero, new(LabelWidth, 40), 24, axisColor, TextAlignment.MiddleLeft);
            tick.RaycastTarget = false;
            _levelTicks.Add(tick);
        }

        for (var i = 0; i < at.Length; i++)
        {
            var tick = _levelTicks[i];
            var rect = tick.RectTransform!;
            rect.SetAnchors(new Vector2(1, at[i]), new Vector2(1, at[i]));
            rect.Pivot = new Vector2(0, 0.5f);
            rect.AnchoredPosition = new Vector2(LabelGap, 0);
            var db = bottom + (top - bottom) * at[i];
            tick.Text = LevelFormat.Number(db, "0") + (i == at.Length - 1 ? " " + unit : "");
            tick.SceneObject.SetActive(true);
        }
    }

    private void ShowThreshold(float level)
    {
        if (_threshold is null)
        {
            _threshold = SceneUi.Stretched(plot!, "Threshold").AddComponent<Image>();
            _threshold.RaycastTarget = false;
            _threshold.Color = lineColor;
            // Right of the plot, at the line's end: over the bars it would cut the highest ones.
            _thresholdLabel = SceneUi.Text(plot!, "ThresholdLabel", "", Vector2.Zero, new(LabelWidth, 44), 30, lineColor, TextAlignment.MiddleLeft);
            _thresholdLabel.RaycastTarget = false;
        }

        _threshold.SceneObject.SetActive(true);
        _thresholdLabel!.SceneObject.SetActive(true);
        var line = _threshold.RectTransform!;
        line.SetAnchors(new Vector2(0, level), new Vector2(1, level));
        line.SizeDelta = new Vector2(0, 4);
        line.AnchoredPosition = Vector2.Zero;
        // The line is drawn over the bars: its element comes after theirs.
        line.SetAsLastSibling();
        var label = _thresholdLabel!.RectTransform!;
        label.SetAnchors(new Vector2(1, level), new Vector2(1, level));
        label.Pivot = new Vector2(0, 0.5f);
        label.AnchoredPosition = new Vector2(LabelGap, 0);
        _thresholdLabel.Text = Localizator.GetString("result_threshold");
    }

    private void ShowAxis(float seconds)
    {
        float[] at = [0f, 0.5f, 1f];
        while (_ticks.Count < at.Length)
        {
            var tick = SceneUi.Text(plot!, "Tick " + _ticks.Count, "", Vector2.Zero, new(200, 44), 30, axisColor);
            _ticks.Add(tick);
        }

        for (var i = 0; i < at.Length; i++)
        {
            var tick = _ticks[i];
            var rect = tick.RectTransform!;
            rect.SetAnchors(new Vector2(at[i], 0), new Vector2(at[i], 0));
            rect.Pivot = new Vector2(at[i], 1);
            rect.AnchoredPosition = new Vector2(0, -8);
            tick.Alignment = at[i] switch { 0f => TextAlignment.MiddleLeft, 1f => TextAlignment.MiddleRight, _ => TextAlignment.MiddleCenter };
            var value = (int)MathF.Round(seconds * at[i]);
            tick.Text = LocalText.Format("result_seconds_unit", value);
        }
    }
}
