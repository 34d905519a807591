using Thumpmeter.Levels;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Levels.Views;

/// <summary>
/// The start window's dB figures beside the meters: the live level of the bass band, and under the meters the
/// calibration (or that there is none) before a test, each finished second's peak and average during one. The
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
        var calibrated = meter.Calibration.HasOffset;
        if (value is not null)
        {
            value.Text = LevelFormat.Level(meter.Level(weighting), calibrated, weighting);
        }

        if (detail is null)
        {
            return;
        }

        detail.Text = notice is { Text.Length: > 0 } ? "" : Detail(meter, weighting, calibrated);
    }

    private static string Detail(SplMeter meter, Platform.Audio.Levels.FrequencyWeighting weighting, bool calibrated)
    {
        if (BassTesterController.Instance is { IsRunning: true })
        {
            var segments = meter.Series.Segments;
            if (segments.Count == 0)
            {
                return LocalText.Get("spl_first_second");
            }

            var last = segments[^1];
            var offset = meter.Calibration.OffsetDb ?? 0;
            var (peak, average) = weighting == Platform.Audio.Levels.FrequencyWeighting.C ? (last.PeakC, last.AverageC) : (last.PeakZ, last.AverageZ);
            return LocalText.Format("spl_second", segments.Count, LevelFormat.Number(peak + offset), LevelFormat.Number(average + offset),
                LevelFormat.Unit(calibrated) + " " + Platform.Audio.Levels.Weightings.Letter(weighting));
        }

        return meter.Calibration.OffsetDb is { } o
            ? LocalText.Format("spl_calibrated", LevelFormat.Number(o))
            : LocalText.Get("spl_not_calibrated");
    }
}
