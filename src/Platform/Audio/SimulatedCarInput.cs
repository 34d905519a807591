using Thumpmeter.Platform.Audio.Dsp;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// A car cabin without a car: the microphone hears what the speakers play, mixed to mono, delayed by
/// <see cref="DelayMs"/>, with <see cref="BassGainDb"/> of low shelf below <see cref="ShelfCorner"/> Hz (how much
/// bass the car's system adds), attenuated by <see cref="AttenuationDb"/>, over white noise at
/// <see cref="NoiseDb"/> dBFS RMS. Settings may change at any time from the main thread.
/// </summary>
public sealed class SimulatedCarInput : OutputClockedInput
{
    public const string DeviceName = "Simulated car";

    /// <summary>The shelf corner: the top of the bass band, so the whole band gets (nearly) the full gain.</summary>
    public const double ShelfCorner = 250;

    private const int MaxDelayFrames = 1 << 14;

    private readonly float[] _delay = new float[MaxDelayFrames];
    private int _delayWrite;
    private Biquad _shelf = Biquad.Identity;
    private double _shelfGain = double.NaN;
    private int _shelfRate;
    private uint _noise = 0x9E3779B9;
    private float _bassGainDb;
    private float _delayMs = 5f;
    private float _attenuationDb = ReferenceAttenuationDb;
    private float _noiseDb = -70f;

    public SimulatedCarInput(float bassGainDb = 0f)
    {
        BassGainDb = bassGainDb;
    }

    public override string Name => DeviceName;

    public override IReadOnlyList<string> DeviceNames => [DeviceName];

    /// <summary>Gain in dB of the bass below about 250 Hz, relative to the rest (−40 … +40).</summary>
    public float BassGainDb
    {
        get => Volatile.Read(ref _bassGainDb);
        set => Volatile.Write(ref _bassGainDb, Math.Clamp(value, -40f, 40f));
    }

    /// <summary>Time from speaker to microphone in milliseconds (0 … 300).</summary>
    public float DelayMs
    {
        get => Volatile.Read(ref _delayMs);
        set => Volatile.Write(ref _delayMs, Math.Clamp(value, 0f, 300f));
    }

    /// <summary>
    /// The cabin's default level at the microphone, in dB relative to the speaker signal: a phone some way from the
    /// speakers hears them well below line level, and with +12 dB of bass a full-scale track stays below full scale
    /// at the microphone. The bass test's range is calibrated against this level.
    /// </summary>
    public const float ReferenceAttenuationDb = -18f;

    /// <summary>Overall level at the microphone in dB relative to the speaker signal.</summary>
    public float AttenuationDb
    {
        get => Volatile.Read(ref _attenuationDb);
        set => Volatile.Write(ref _attenuationDb, Math.Min(value, 20f));
    }

    /// <summary>RMS level of the cabin's noise floor in dBFS; −200 or less for none.</summary>
    public float NoiseDb
    {
        get => Volatile.Read(ref _noiseDb);
        set => Volatile.Write(ref _noiseDb, value);
    }

    /// <summary>
    /// The cabin as designed: the level in dB at the microphone of a speaker tone at <paramref name="hz"/>,
    /// relative to the tone (the shelf and the attenuation; the delay and noise aside).
    /// </summary>
    public static double DesignedResponseDb(double bassGainDb, double hz, int sampleRate, double attenuationDb = ReferenceAttenuationDb)
    {
        var shelf = Biquad.Identity;
        shelf.SetLowShelf(ShelfCorner, Math.Clamp(bassGainDb, -40, 40), sampleRate);
        return shelf.MagnitudeDb(hz, sampleRate) + attenuationDb;
    }

    protected internal override void Produce(ReadOnlySpan<float> speakers, int frames, int channels, int sampleRate, Span<float> microphone)
    {
        var bass = BassGainDb;
        if (bass != _shelfGain || sampleRate != _shelfRate)
        {
            _shelf.SetLowShelf(ShelfCorner, bass, sampleRate);
            _shelfGain = bass;
            _shelfRate = sampleRate;
        }

        var delay = Math.Min(MaxDelayFrames - 1, (int)Math.Round(DelayMs * sampleRate / 1000.0));
        var level = MathF.Pow(10f, AttenuationDb / 20f);
        // Uniform noise in [-1, 1] has an RMS of 1/sqrt(3).
        var noiseDb = NoiseDb;
        var noise = noiseDb <= -200f ? 0f : MathF.Pow(10f, noiseDb / 20f) * MathF.Sqrt(3f);
        var inverse = 1f / channels;
        for (var n = 0; n < frames; n++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                sum += speakers[n * channels + c];
            }

            _delay[_delayWrite] = sum * inverse;
            var heard = _delay[(_delayWrite - delay) & (MaxDelayFrames - 1)];
            _delayWrite = (_delayWrite + 1) & (MaxDelayFrames - 1);
            microphone[n] = _shelf.Process(heard) * level + NextNoise() * noise;
        }
    }

    private float NextNoise()
    {
        // xorshift32: cheap, allocation-free and the same on every run.
        var x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return x / (float)uint.MaxValue * 2f - 1f;
    }
}
