using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Levels;

/// <summary>
/// The levels of one test in their unit (dB SPL with a calibration, else dBFS): Leq and peak over the track,
/// each segment's peak and average, flat and C-weighted, and the response curve of a sweep.
/// </summary>
public sealed record TestLevels(bool Calibrated, double LeqZ, double LeqC, double PeakZ, double PeakC, IReadOnlyList<SegmentLevel> Segments, ResponseCurve? Response)
{
    /// <summary>The sound level meter's figures of the test (null in records from before the meter).</summary>
    public MeterFigures? Meter { get; init; }

    /// <summary>True when the microphone overloaded during the test: its levels are not valid (the score stands).</summary>
    public bool Overload => Meter?.Overload == true;

    public string Unit => UnitOf(Calibrated);

    public static string UnitOf(bool calibrated) => calibrated ? "dB SPL" : "dBFS";

    /// <summary>The bass band's Leq in <paramref name="w"/>: A only from the meter (NaN in older records).</summary>
    public double Leq(FrequencyWeighting w) => w switch
    {
        FrequencyWeighting.C => LeqC,
        FrequencyWeighting.A => Meter?.BassLeqA ?? double.NaN,
        _ => LeqZ,
    };

    /// <summary>The bass band's highest reading in <paramref name="w"/>: A only from the meter (NaN in older records).</summary>
    public double Peak(FrequencyWeighting w) => w switch
    {
        FrequencyWeighting.C => PeakC,
        FrequencyWeighting.A => Meter?.BassFastMaxA ?? double.NaN,
        _ => PeakZ,
    };

    /// <summary>The levels of <paramref name="series"/> and <paramref name="response"/> (both dBFS) in the calibration's unit.</summary>
    public static TestLevels From(LevelSeries series, ResponseCurve? response, MicrophoneCalibration calibration, MeterFigures? meter = null)
    {
        var offset = calibration.OffsetDb ?? 0;
        return new TestLevels(
            calibration.HasOffset,
            series.LeqZ + offset, series.LeqC + offset, series.PeakZ + offset, series.PeakC + offset,
            [.. series.Segments.Select(s => new SegmentLevel(s.PeakZ + offset, s.AverageZ + offset, s.PeakC + offset, s.AverageC + offset))],
            response?.Shifted(offset)) { Meter = meter };
    }
}
