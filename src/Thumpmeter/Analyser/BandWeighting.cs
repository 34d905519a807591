namespace Thumpmeter.Analyser;

/// <summary>The frequency weighting applied to the analyser's bands.</summary>
public enum BandWeighting
{
    Z,
    A,
    C,
}
