using System.Numerics;
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>
/// One sweep's measured response: the transfer function from what was played to what the microphone heard, on a
/// fine grid with its noise (<see cref="Spectrum"/>, the arrival's delay taken out of its phase), the impulse
/// response it came from, and when the sound arrived after it was sent.
/// </summary>
public sealed class CabinResponse
{
    public const double LowHz = 10, HighHz = 300;
    public const int PointsPerOctave = 24;

    internal CabinResponse(FineSpectrum spectrum, float[] impulse, int impulseArrival, int sampleRate, double arrivalSeconds, double levelDb, MicrophoneCalibration calibration, double peak)
    {
        Spectrum = spectrum;
        Impulse = impulse;
        ImpulseArrival = impulseArrival;
        SampleRate = sampleRate;
        ArrivalSeconds = arrivalSeconds;
        LevelDb = levelDb;
        Calibration = calibration;
        RecordedPeak = peak;
    }

    /// <summary>The response's points: 10 Hz · 2^(i/24) up to 300 Hz.</summary>
    public static IReadOnlyList<double> Frequencies { get; } =
        [.. Enumerable.Range(0, 200).Select(i => LowHz * Math.Pow(2, i / (double)PointsPerOctave)).TakeWhile(f => f <= HighHz * 1.0001)];

    public FineSpectrum Spectrum { get; }

    /// <summary>The impulse response as kept: a little before the arrival, then at least a second after it.</summary>
    public float[] Impulse { get; }

    /// <summary>The index in <see cref="Impulse"/> of the arrival.</summary>
    public int ImpulseArrival { get; }

    public int SampleRate { get; }

    /// <summary>Seconds from the sweep's sending to its arrival at the microphone (the device's latency included).</summary>
    public double ArrivalSeconds { get; }

    /// <summary>dB added to 20·log10|H|: the sweep's RMS level and the microphone's offset, when it has one.</summary>
    public double LevelDb { get; }

    public MicrophoneCalibration Calibration { get; }

    /// <summary>The largest sample of the recording (1 is full scale).</summary>
    public double RecordedPeak { get; }

    /// <summary>The response at the standard points, smoothed.</summary>
    public IReadOnlyList<CabinPoint> Points(OctaveSmoothing smoothing) => [.. Frequencies.Select(hz => At(hz, smoothing))];

    public CabinPoint At(double hz, OctaveSmoothing smoothing)
    {
        var (power, noise, mean) = Spectrum.Band(hz, smoothing);
        var db = 10 * Math.Log10(Math.Max(power, 1e-30)) + LevelDb + Calibration.CorrectionDb(hz);
        var snr = noise > 0 ? 10 * Math.Log10(Math.Max(power, 1e-30) / noise) : 120;
        return new CabinPoint(hz, db, mean.Phase * 180 / Math.PI, Math.Min(120, snr));
    }

    /// <summary>The transfer function at <paramref name="hz"/> with the arrival's delay put back (for comparing channels).</summary>
    public Complex RawAt(double hz)
    {
        var (_, _, mean) = Spectrum.Band(hz, OctaveSmoothing.None);
        return mean * Complex.FromPolarCoordinates(1, -2 * Math.PI * hz * ArrivalSeconds);
    }
}
