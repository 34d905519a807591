using Thumpmeter.Platform.Audio.Dsp;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// A car cabin without a car: the microphone hears what the speakers play, mixed to mono, delayed by
/// <see cref="DelayMs"/>, with <see cref="BassGainDb"/> of low shelf below <see cref="ShelfCorner"/> Hz (how much
/// bass the car's system adds), attenuated by <see cref="AttenuationDb"/>, over white noise at
/// <see cref="NoiseDb"/> dBFS RMS. With a <see cref="Cabin"/> it is also shaped as a cabin is (its bass gain and
/// the modes of the microphone's seat), each channel delayed or inverted on its own, with road noise. Settings
/// may change at any time from the main thread.
/// </summary>
public sealed class SimulatedCarInput : OutputClockedInput
{
    public const string DeviceName = "Simulated car";

    /// <summary>The shelf corner: the top of the bass band, so the whole band gets (nearly) the full gain.</summary>
    public const double ShelfCorner = 250;

    private const int MaxDelayFrames = 1 << 14;

    private readonly float[] _delay = new float[MaxDelayFrames];
    private readonly float[] _delayRight = new float[MaxDelayFrames];
    private int _delayWrite;
    private SimulatedCabin _cabin = SimulatedCabin.None;
    private SimulatedCabin? _cabinApplied;
    private int _cabinRate;
    private Biquad _cabinGain = Biquad.Identity, _modePeak = Biquad.Identity, _modeDip = Biquad.Identity, _rumble = Biquad.Identity, _equalizer = Biquad.Identity;
    private double _rumbleScale;
    private uint _rumbleNoise = 0x2545F491;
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

    /// <summary>The cabin's shape, seat, channel delays and inversions and road noise (<see cref="SimulatedCabin.None"/>: none).</summary>
    public SimulatedCabin Cabin
    {
        get => Volatile.Read(ref _cabin);
        set => Volatile.Write(ref _cabin, value ?? SimulatedCabin.None);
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

    /// <summary>
    /// The car as designed now, at its current seat: the microphone's complex response to a tone played on both
    /// speakers of a stereo output (<paramref name="channel"/> −1), or on the left (0) or right (1) alone, relative to
    /// the tone, an inverted channel counted negative; the delays aside.
    /// </summary>
    public System.Numerics.Complex DesignedResponse(double hz, int sampleRate, int channel = -1)
    {
        var shelf = Biquad.Identity;
        shelf.SetLowShelf(ShelfCorner, BassGainDb, sampleRate);
        var cabin = Cabin;
        var (left, right) = ChannelGains(cabin);
        left *= cabin.LeftInverted ? -1 : 1;
        right *= cabin.RightInverted ? -1 : 1;
        var speakers = channel switch { 0 => left, 1 => right, _ => left + right };
        var value = shelf.Response(hz, sampleRate) * Math.Pow(10, AttenuationDb / 20) * speakers / 2;
        foreach (var section in CabinSections(cabin, sampleRate))
        {
            value *= section.Response(hz, sampleRate);
        }

        return value * EqualizerSection(cabin, sampleRate).Response(hz, sampleRate);
    }

    /// <summary>The level in dB of <see cref="DesignedResponse"/>.</summary>
    public double DesignedResponseDb(double hz, int sampleRate, int channel = -1) =>
        20 * Math.Log10(DesignedResponse(hz, sampleRate, channel).Magnitude);

    private static (double Left, double Right) ChannelGains(SimulatedCabin cabin)
    {
        if (cabin.CornerHz is null)
        {
            return (1, 1);
        }

        var (left, right) = SimulatedCabin.ChannelLevels(cabin.Seat);
        return (Math.Pow(10, left / 20), Math.Pow(10, right / 20));
    }

    private static Biquad[] CabinSections(SimulatedCabin cabin, int sampleRate)
    {
        if (cabin.CornerHz is not { } corner)
        {
            return [];
        }

        var gain = Biquad.Identity;
        gain.SetCabinGain(corner, cabin.MaxGainDb, sampleRate);
        var modes = SimulatedCabin.Modes(cabin.Seat);
        var peak = Biquad.Identity;
        peak.SetPeaking(modes[0].Hz, modes[0].Db, modes[0].Q, sampleRate);
        var dip = Biquad.Identity;
        dip.SetPeaking(modes[1].Hz, modes[1].Db, modes[1].Q, sampleRate);
        return [gain, peak, dip];
    }

    private static Biquad EqualizerSection(SimulatedCabin cabin, int sampleRate)
    {
        var section = Biquad.Identity;
        if (cabin.Equalizer is { } eq)
        {
            section.SetPeaking(eq.Hz, eq.Db, eq.Q, sampleRate);
        }

        return section;
    }

    private void ApplyCabin(SimulatedCabin cabin, int sampleRate)
    {
        _equalizer.CopyCoefficients(EqualizerSection(cabin, sampleRate));
        // The filters keep their state: a seat changed mid-sound changes the sound, not a click.
        var sections = CabinSections(cabin, sampleRate);
        if (sections.Length == 3)
        {
            _cabinGain.CopyCoefficients(sections[0]);
            _modePeak.CopyCoefficients(sections[1]);
            _modeDip.CopyCoefficients(sections[2]);
        }
        else
        {
            _cabinGain = _modePeak = _modeDip = Biquad.Identity;
        }

        _rumble.SetLowPass(SimulatedCabin.RumbleHz, sampleRate);
        // A second-order Butterworth low-pass passes white noise's power over 1.11 times its corner.
        var rumbleRms = cabin.RoadNoiseDb is { } db ? Math.Pow(10, db / 20) : 0;
        _rumbleScale = rumbleRms * Math.Sqrt(3) / Math.Sqrt(2 * 1.1107 * SimulatedCabin.RumbleHz / sampleRate);
        _cabinApplied = cabin;
        _cabinRate = sampleRate;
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
        var cabin = Cabin;
        if (!ReferenceEquals(cabin, _cabinApplied) || sampleRate != _cabinRate)
        {
            ApplyCabin(cabin, sampleRate);
        }

        // Channel 0 is the left, channel 1 the right; any others join the left's path.
        var leftDelay = Math.Min(MaxDelayFrames - 1, delay + (int)Math.Round(Math.Clamp(cabin.LeftDelayMs, 0, 50) * sampleRate / 1000.0));
        var rightDelay = Math.Min(MaxDelayFrames - 1, delay + (int)Math.Round(Math.Clamp(cabin.RightDelayMs, 0, 50) * sampleRate / 1000.0));
        var (leftGain, rightGain) = ChannelGains(cabin);
        var leftSign = (cabin.LeftInverted ? -1f : 1f) * (float)leftGain;
        var rightSign = (cabin.RightInverted ? -1f : 1f) * (float)rightGain;
        var shaped = cabin.CornerHz is not null;
        var rumble = (float)_rumbleScale;
        var inverse = 1f / channels;
        for (var n = 0; n < frames; n++)
        {
            var left = 0f;
            for (var c = 0; c < channels; c++)
            {
                left += c == 1 ? 0f : speakers[n * channels + c];
            }

            var right = channels > 1 ? speakers[n * channels + 1] : 0f;
            _delay[_delayWrite] = left * inverse * leftSign;
            _delayRight[_delayWrite] = right * inverse * rightSign;
            var heard = _delay[(_delayWrite - leftDelay) & (MaxDelayFrames - 1)] + _delayRight[(_delayWrite - rightDelay) & (MaxDelayFrames - 1)];
            _delayWrite = (_delayWrite + 1) & (MaxDelayFrames - 1);
            var sound = _equalizer.Process(_shelf.Process(heard));
            if (shaped)
            {
                sound = _modeDip.Process(_modePeak.Process(_cabinGain.Process(sound)));
            }

            var road = rumble > 0 ? _rumble.Process(NextRumble()) * rumble : 0f;
            microphone[n] = sound * level + NextNoise() * noise + road;
        }
    }

    private float NextRumble()
    {
        var x = _rumbleNoise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rumbleNoise = x;
        return x / (float)uint.MaxValue * 2f - 1f;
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
