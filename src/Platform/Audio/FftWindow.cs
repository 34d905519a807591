namespace Thumpmeter.Platform.Audio;

/// <summary>The window applied to the samples before a spectrum is taken.</summary>
public enum FftWindow
{
    Rectangular = 0,
    Triangle = 1,
    Hamming = 2,
    Hanning = 3,
    Blackman = 4,

    /// <summary>The 4-term Blackman-Harris window (side lobes below -92 dB).</summary>
    BlackmanHarris = 5,
}
