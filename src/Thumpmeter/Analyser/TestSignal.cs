namespace Thumpmeter.Analyser;

/// <summary>The test signals the analyser plays.</summary>
public enum TestSignal
{
    /// <summary>Pink noise over the whole band, 10 Hz to 20 kHz.</summary>
    PinkNoise,

    /// <summary>Pink noise of the bass only, 20 to 200 Hz.</summary>
    PinkNoiseBass,

    /// <summary>A sine at the chosen frequency.</summary>
    Sine,

    /// <summary>A slow logarithmic sweep of the bass, 20 to 300 Hz in 30 s, repeated.</summary>
    Sweep,
}
