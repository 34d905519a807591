namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>The exponential time weighting of a sound level.</summary>
public enum TimeWeighting
{
    /// <summary>Fast: a 125 ms time constant.</summary>
    F = 0,

    /// <summary>Slow: a 1 s time constant.</summary>
    S = 1,
}
