using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Analyser;

/// <summary>
/// The weightings as gains at each band's midband (the usual way for a band analyser: the band's level plus the
/// curve's value at its midband). A and C follow the closed forms of IEC 61672-1, both 0 dB at 1 kHz.
/// </summary>
public static class BandWeightings
{
    private const double F1 = 20.598997, F2 = 107.65265, F3 = 737.86223, F4 = 12194.217;

    private static readonly double A1000 = RawA(1000);

    public static double GainDb(BandWeighting weighting, double hz) => weighting switch
    {
        BandWeighting.A => hz <= 0 ? double.NegativeInfinity : RawA(hz) - A1000,
        BandWeighting.C => Weightings.GainDb(FrequencyWeighting.C, hz),
        _ => 0,
    };

    public static string Letter(BandWeighting weighting) => weighting.ToString();

    private static double RawA(double f)
    {
        var f2 = f * f;
        return 20 * Math.Log10(F4 * F4 * f2 * f2 / ((f2 + F1 * F1) * Math.Sqrt((f2 + F2 * F2) * (f2 + F3 * F3)) * (f2 + F4 * F4)));
    }
}
