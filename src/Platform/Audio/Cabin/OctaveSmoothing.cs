namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>Fractional-octave smoothing of a response: the value is the band's power mean; <see cref="None"/> reads the curve as it is.</summary>
public enum OctaveSmoothing
{
    None = 0,
    Third = 3,
    Sixth = 6,
    Twelfth = 12,
    TwentyFourth = 24,
}
