using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Levels;

/// <summary>
/// The sound level meter's figures of one test in the levels' unit (dB SPL with a calibration, else dBFS): the
/// bass band's Leq and Fast maximum, flat and C-weighted, the C and Z true peaks, each second's bass Fast
/// maximum, and whether the microphone overloaded (then none of the levels is valid) or lay under the range.
/// </summary>
public sealed record MeterFigures(
    bool Overload,
    bool UnderRange,
    double BassLeqZ,
    double BassLeqC,
    double BassFastMaxZ,
    double BassFastMaxC,
    double BassLeqA,
    double BassFastMaxA,
    double PeakC,
    double PeakZ,
    IReadOnlyList<double> SecondsFastMaxZ,
    IReadOnlyList<double> SecondsFastMaxC)
{
    public double BassLeq(FrequencyWeighting w) => w switch
    {
        FrequencyWeighting.A => BassLeqA,
        FrequencyWeighting.C => BassLeqC,
        _ => BassLeqZ,
    };

    public double BassFastMax(FrequencyWeighting w) => w switch
    {
        FrequencyWeighting.A => BassFastMaxA,
        FrequencyWeighting.C => BassFastMaxC,
        _ => BassFastMaxZ,
    };

    /// <summary>Each second's bass Fast maximum in <paramref name="w"/> (the seconds keep Z and C; A reads C).</summary>
    public IReadOnlyList<double> SecondsFastMax(FrequencyWeighting w) => w == FrequencyWeighting.Z ? SecondsFastMaxZ : SecondsFastMaxC;

    /// <summary>The figures of a measurement read in dBFS, moved by the calibration's offset.</summary>
    public static MeterFigures From(MeterReading total, IReadOnlyList<MeterReading> seconds, double offset) => new(
        total.Overload,
        total.Z.UnderRange,
        total.BassZeq + offset, total.BassCeq + offset, total.BassZFastMax + offset, total.BassCFastMax + offset,
        total.BassA.Leq + offset, total.BassA.FastMax + offset,
        total.C.Peak + offset, total.Z.Peak + offset,
        [.. seconds.Select(s => s.BassZFastMax + offset)],
        [.. seconds.Select(s => s.BassCFastMax + offset)]);
}
