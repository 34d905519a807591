namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>The frequency weighting of a sound level.</summary>
public enum FrequencyWeighting
{
    /// <summary>Flat: every frequency counts as it is.</summary>
    Z = 0,

    /// <summary>The C curve: flat through the midrange, falling below about 30 Hz and above 8 kHz.</summary>
    C = 1,

    /// <summary>The A curve: the ear's sensitivity at moderate levels, far down in the bass (−30.2 dB at 50 Hz).</summary>
    A = 2,
}

/// <summary>The weighting curves of IEC 61672-1 in their closed form.</summary>
public static class Weightings
{
    // The poles of the standard (Hz), from its approximate design frequencies.
    internal const double F1 = 20.598997;
    internal const double F2 = 107.65265;
    internal const double F3 = 737.86223;
    internal const double F4 = 12194.217;

    /// <summary>The three weightings in the order the meter reports them.</summary>
    public static readonly IReadOnlyList<FrequencyWeighting> All = [FrequencyWeighting.A, FrequencyWeighting.C, FrequencyWeighting.Z];

    /// <summary>C(1 kHz) and A(1 kHz) of the unnormalised curves, so that each reads 0 dB at 1 kHz.</summary>
    private static readonly double C1000 = RawC(1000);
    private static readonly double A1000 = RawA(1000);

    /// <summary>The weighting's gain in dB at <paramref name="hz"/> (C: −1.3 dB at 50 Hz, −3.0 dB at 31.5 Hz).</summary>
    public static double GainDb(FrequencyWeighting weighting, double hz) => weighting switch
    {
        FrequencyWeighting.Z => 0,
        FrequencyWeighting.C => hz <= 0 ? double.NegativeInfinity : RawC(hz) - C1000,
        FrequencyWeighting.A => hz <= 0 ? double.NegativeInfinity : RawA(hz) - A1000,
        _ => throw new ArgumentOutOfRangeException(nameof(weighting)),
    };

    /// <summary>"A", "C" or "Z".</summary>
    public static string Letter(FrequencyWeighting weighting) => weighting switch
    {
        FrequencyWeighting.C => "C",
        FrequencyWeighting.A => "A",
        _ => "Z",
    };

    /// <summary>The weighting of a letter (either case), or null for any other text.</summary>
    public static FrequencyWeighting? Parse(string? letter) => letter?.Trim().ToUpperInvariant() switch
    {
        "A" => FrequencyWeighting.A,
        "C" => FrequencyWeighting.C,
        "Z" => FrequencyWeighting.Z,
        _ => null,
    };

    private static double RawC(double f)
    {
        var f2 = f * f;
        return 20 * Math.Log10(F4 * F4 * f2 / ((f2 + F1 * F1) * (f2 + F4 * F4)));
    }

    private static double RawA(double f)
    {
        var f2 = f * f;
        return 20 * Math.Log10(F4 * F4 * f2 * f2 / ((f2 + F1 * F1) * Math.Sqrt((f2 + F2 * F2) * (f2 + F3 * F3)) * (f2 + F4 * F4)));
    }
}
