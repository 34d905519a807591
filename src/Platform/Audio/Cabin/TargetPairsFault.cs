namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>Why typed "Hz dB" pairs are no target.</summary>
public enum TargetPairsFault
{
    /// <summary>Fewer than two points, or more than <see cref="TargetCurve.MaxPairs"/>.</summary>
    Count,

    /// <summary>A point that is not two numbers.</summary>
    Format,

    /// <summary>A frequency or level outside what a target may hold.</summary>
    Range,

    /// <summary>A frequency that is not above the one before it.</summary>
    NotRising,
}
