namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>
/// One point of a measured cabin response: its level (dB SPL with a calibrated microphone, else dBFS at the
/// microphone), its phase in degrees with the arrival's delay taken out, and how far it stands above the noise.
/// </summary>
public readonly record struct CabinPoint(double Hz, double Db, double PhaseDeg, double SnrDb)
{
    /// <summary>Points whose signal-to-noise ratio is under this are drawn faded and said to be unreliable.</summary>
    public const double LowSnrDb = 10;

    public bool IsLowSnr => SnrDb < LowSnrDb;
}
