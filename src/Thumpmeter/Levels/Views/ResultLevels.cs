using System.Numerics;
using Thumpmeter.Levels;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Levels.Views;

/// <summary>
/// The result window's levels, each time it is shown: the test's Leq and peak in dB (or dBFS, marked as not
/// calibrated), and after a sweep the cabin's response curve with its peak and −3 dB points (and the last cabin
/// measurement's average over it, when there is one), for which the chart of seconds gives up half its height. Main thread.
/// </summary>
public sealed class ResultLevels : Component
{
    public Label? levels;
    public RectTransform? chartPanel;
    public RectTransform? chartCaption;
    public RectTransform? chartPlot;
    public SceneObject? responsePanel;
    public ResponseChart? responseChart;
    public Label? responseCaption;

    /// <summary>The chart panel's place and size without and with a response curve beside it.</summary>
    public static readonly (Vector2 At, Vector2 Size) Full = (new(0, -200), new(1000, 700)), Half = (new(0, -25), new(1000, 350));

    protected override void OnEnable()
    {
        // The record's levels, as the history keeps and shows them; a test that heard nothing has no levels to show.
        var record = SplMeter.Instance?.ResultRecord();
        var test = record?.Levels ?? SplMeter.Instance?.LastTest;
        var weighting = LevelFormat.Weighting;
        if (levels is not null)
        {
            levels.Text = test is null || record is { Valid: false } ? "" : Describe(test, weighting);
            levels.Color = test?.Overload == true ? SceneUi.Warning : SceneUi.TextColor;
        }

        var curve = test?.Response;
        var (at, size) = curve is null ? Full : Half;
        if (chartPanel is not null)
        {
            chartPanel.AnchoredPosition = at;
            chartPanel.SizeDelta = size;
        }

        if (chartCaption is not null)
        {
            chartCaption.AnchoredPosition = new Vector2(0, size.Y / 2 - 50);
        }

        // At half height the plot leaves the caption its line.
        chartPlot?.SetAnchors(new Vector2(0.05f, curve is null ? 0.16f : 0.2f), new Vector2(0.84f, curve is null ? 0.84f : 0.7f));

        responsePanel?.SetActive(curve is not null);
        if (curve is not null)
        {
            // The last cabin measurement's seat average, level-matched, as dots over the sweep's columns.
            var cabin = Cabin.LastCabinAverage.Read();
            var matched = cabin is { } c ? Cabin.LastCabinAverage.MatchedTo(c.Average, curve) : null;
            responseChart?.Show(curve, matched, test!.Unit);
            if (responseCaption is not null)
            {
                responseCaption.Text = ResponseText(curve) + (matched is null ? ""
                    : "\n" + LocalText.Format("result_cabin_dots", cabin!.Value.When.ToLocalTime().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
    }

    /// <summary>
    /// "Bass: LCeq 96.2 · LCFmax 101.3 · LCpeak 104.0 dB" from the meter (older records: "Bass Leq 96.2 · peak
    /// 101.3 dB Z"), with "not calibrated" after dBFS figures; after an overload, that the levels are not valid.
    /// </summary>
    public static string Describe(TestLevels test, Platform.Audio.Levels.FrequencyWeighting weighting)
    {
        if (test.Meter is { } m)
        {
            if (m.Overload)
            {
                return Localizator.GetString("meter_overload");
            }

            var letter = Platform.Audio.Levels.Weightings.Letter(weighting);
            var figures = LocalText.Format("result_meter", "L" + letter + "eq " + LevelFormat.Figure(m.BassLeq(weighting)),
                "L" + letter + "Fmax " + LevelFormat.Figure(m.BassFastMax(weighting)), "LCpeak " + LevelFormat.Figure(m.PeakC) + " " + LevelFormat.Unit(test.Calibrated));
            return test.Calibrated ? figures : figures + " · " + LocalText.Get("spl_uncalibrated_short");
        }

        var text = LocalText.Format("result_levels", LevelFormat.Figure(test.Leq(weighting)), LevelFormat.Figure(test.Peak(weighting)),
            LevelFormat.Unit(test.Calibrated) + " " + Platform.Audio.Levels.Weightings.Letter(weighting));
        return test.Calibrated ? text : text + " · " + LocalText.Get("spl_uncalibrated_short");
    }

    /// <summary>
    /// "Cabin response: peak at 42 Hz, −3 dB: 28 Hz – 95 Hz" (a side the curve never falls 3 dB on says so); a curve
    /// that stays within 3 dB on both sides says that, over the span the sweep measured; one flat within ±1 dB says
    /// only how flat ("flat within ±0.6 dB from 25 to 160 Hz").
    /// </summary>
    public static string ResponseText(Platform.Audio.Levels.ResponseCurve curve)
    {
        if (ResponseChart.IsFlat(curve))
        {
            // Within ±1 dB the highest point is chance: no peak is named, only how flat and over what span.
            var half = (curve.Points.Max(p => p.Db) - curve.Points.Min(p => p.Db)) / 2;
            var first = curve.Points[0].Hz;
            return LocalText.Format("result_response_even", LevelFormat.Number(half),
                first.ToString(first < 100 ? "0.#" : "0", System.Globalization.CultureInfo.InvariantCulture), LevelFormat.Hz(curve.Points[^1].Hz));
        }

        if (curve.LowMinus3Hz is null && curve.HighMinus3Hz is null && curve.Points.Count > 0)
        {
            return LocalText.Format("result_response_flat", LevelFormat.Hz(curve.PeakHz),
                LevelFormat.Hz(curve.Points[0].Hz), LevelFormat.Hz(curve.Points[^1].Hz));
        }

        return LocalText.Format("result_response", LevelFormat.Hz(curve.PeakHz),
            curve.LowMinus3Hz is { } low ? LevelFormat.Hz(low) : LocalText.Get("result_response_open"),
            curve.HighMinus3Hz is { } high ? LevelFormat.Hz(high) : LocalText.Get("result_response_open"));
    }
}
