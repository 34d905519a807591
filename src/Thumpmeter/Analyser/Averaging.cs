namespace Thumpmeter.Analyser;

/// <summary>How the band levels are averaged over time.</summary>
public enum Averaging
{
    /// <summary>Exponential, 125 ms time constant (time weighting F).</summary>
    Fast,

    /// <summary>Exponential, 1 s time constant (time weighting S).</summary>
    Slow,

    /// <summary>The equivalent level: the energy mean since the last reset.</summary>
    Leq,
}
