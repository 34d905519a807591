using Thumpmeter.Levels;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;

using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Levels.Views;

/// <summary>
/// The start window's dB figures beside the meters: the sound level meter's live level of the bass band in the
/// weighting and time weighting of the settings ("LCF 96.3 dB"), and under the meters before a test its max-hold
/// and the calibration (or that there is none), during one each finished second's Fast maximum and Leq. A level
/// under the meter's linear range reads "&lt;−90.0 dBFS". The
/// line under the meters gives way to the measurement notice when that has something to say. Texts change a few
/// times a second, so they can be read. Main thread.
/// </summary>
public sealed class SplText : Component
{
    /// <summary>Seconds between two changes of the live figure.</summary>
    public const double RefreshSeconds = 0.25;

    public Label? value;
    public Label? detail;

    /// <summary>The measurement notice, which takes the line's place when it shows.</summary>
    public Label? notice;

    private double _next;

    protected override void OnEnable() => _next = 0;

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        if (now < _next || SplMeter.Instance is not { } meter)
        {
            return;
        }

        _next = now + RefreshSeconds;
        var weighting = LevelFormat.Weighting;
        var time = LevelFormat.TimeWeighting;
        var calibrated = meter.Calibration.HasOffset;
        if (value is not null)
        {
            value.Text = LevelFormat.Figure(LevelFormat.Symbol(weighting, time), meter.Level(weighting, time), calibrated, Lowest(meter));
        }

        if (detail is null)
        {
            return;
        }

        detail.Text = notice is { Text.Length: > 0 } ? "" : Detail(meter, weighting, time, calibrated);
    }

    private static string Detail(SplMeter meter, FrequencyWeighting weighting, TimeWeighting time, bool calibrated)
    {
        var letter = Weightings.Letter(weighting);
        if (BassTesterController.Instance is { IsRunning: true })
        {
            var count = meter.MeterSeconds;
            if (count == 0)
            {
                return LocalText.Get("spl_first_second");
            }

            var last = meter.MeterSecond(count - 1).Bass(weighting).Shifted(meter.Calibration.OffsetDb ?? 0);
            return LocalText.Format("spl_second_meter", count, $"L{letter}Fmax {LevelFormat.Number(last.FastMax)}",
                LevelFormat.Figure("L" + letter + "eq", last.Leq, calibrated));
        }

        var calibration = meter.Calibration.OffsetDb is { } o
            ? LocalText.Format("spl_offset_short", LevelFormat.Number(o))
            : LocalText.Get("spl_uncalibrated_short");
        return LocalText.Format("spl_max_hold", LevelFormat.Figure(LevelFormat.Symbol(weighting, time, "max"), meter.MaxHold(weighting, time), calibrated, Lowest(meter)), calibration);
    }

    /// <summary>The lower limit of the meter's linear range in the figures' unit.</summary>
    private static double Lowest(SplMeter meter) => SoundLevelMeter.LinearRangeLowDbfs + (meter.Calibration.OffsetDb ?? 0);
}
