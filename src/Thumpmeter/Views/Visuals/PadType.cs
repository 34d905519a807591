namespace Thumpmeter.Views.Visuals;

/// <summary>How the level moves across a <see cref="PadWaveform"/>.</summary>
public enum PadType
{
    /// <summary>Rings travel outward from the centre.</summary>
    Ripple = 0,

    /// <summary>Rings that fade as they travel outward.</summary>
    DampWave = 1,

    /// <summary>A wave travelling from the pad's left edge to its right.</summary>
    Wave = 2,

    /// <summary>The whole pad rises and falls with the level.</summary>
    Bounce = 3,
}
