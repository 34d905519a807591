namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>The frequency weighting of a sound level.</summary>
public enum FrequencyWeighting
{
    /// <summary>Flat: every frequency counts as it is.</summary>
    Z = 0,

    /// <summary>The C curve: flat through the midrange, falling below about 30 Hz and above 8 kHz.</summary>
    C = 1,
}

/// <summary>The weighting curves of IEC 61672-1 in their closed form.</summary>
public static class Weightings
{
    // The poles of the standard (Hz), from its approximate design frequencies.
    private const double F1 = 20.598997;
    private const double F4 = 12194.217;

    /// <summary>C(1 kHz) of the unnormalised curve, so that the curve reads 0 dB at 1 kHz.</summary>
    private static readonly double C1000 = RawC(1000);

    /// <summary>The weighting's gain in dB at <paramref name="hz"/> (C: −1.3 dB at 50 Hz, −3.0 dB at 31.5 Hz).</summary>
    public static double GainDb(FrequencyWeighting weighting, double hz) => weighting switch
    {
        FrequencyWeighting.Z => 0,
        FrequencyWeighting.C => hz <= 0 ? double.NegativeInfinity : RawC(hz) - C1000,
        _ => throw new ArgumentOutOfRangeException(nameof(weighting)),
    };

    /// <summary>"Z" or "C".</summary>
    public static string Letter(FrequencyWeighting weighting) => weighting == FrequencyWeighting.C ? "C" : "Z";

    private static double RawC(double f)
    {
        var f2 = f * f;
        return 20 * Math.Log10(F4 * F4 * f2 / ((f2 + F1 * F1) * (f2 + F4 * F4)));
    }
}
