namespace Thumpmeter.Tracks.BuiltIn;

/// <summary>
/// Synthesises the built-in test tracks. They are generated rather than shipped so that every sample is
/// ours, and deterministically (fixed seeds) so that a score on one machine means the same on another.
/// All tracks are mono at 44100 Hz, normalised to a peak of 0.8 (about -2 dBFS).
/// </summary>
public static partial class TrackGenerator
{
    public const int SampleRate = 44100;
    public const string BassSweep = "Bass Sweep";
    public const string DeepTones = "Deep Tones";
    public const string BassBeat = "Bass Beat";
    public const string NoBass = "No Bass";

    private const float Peak = 0.8f;

    /// <summary>The names of the built-in tracks in the order the library lists them.</summary>
    public static IReadOnlyList<string> Names { get; } = [BassSweep, DeepTones, BassBeat, NoBass];

    private const double SweepSeconds = 30, BeatSeconds = 32, TrebleSeconds = 30, ToneSeconds = 3.5;
    private static readonly double[] ToneFrequencies = [40, 50, 63, 80, 100, 63, 45, 56];

    public static GeneratedTrack Generate(string name) => name switch
    {
        BassSweep => Finish(name, Sweep(SweepSeconds)),
        DeepTones => Finish(name, Tones()),
        BassBeat => Finish(name, Beat(BeatSeconds)),
        NoBass => Finish(name, Treble(TrebleSeconds)),
        _ => throw new ArgumentException($"there is no built-in track named '{name}'", nameof(name)),
    };

    /// <summary>The length in samples <see cref="Generate"/> gives the track, known without generating it.</summary>
    public static int LengthOf(string name) => name switch
    {
        BassSweep => (int)(SweepSeconds * SampleRate),
        DeepTones => (int)(ToneSeconds * SampleRate) * ToneFrequencies.Length,
        BassBeat => (int)(BeatSeconds * SampleRate),
        NoBass => (int)(TrebleSeconds * SampleRate),
        _ => throw new ArgumentException($"there is no built-in track named '{name}'", nameof(name)),
    };

    /// <summary>The sweep's lowest and highest frequency in Hz.</summary>
    public const double SweepLowHz = 25, SweepHighHz = 160;

    /// <summary>The frequency the "Bass Sweep" track plays <paramref name="seconds"/> after its start (NaN outside the track).</summary>
    public static double SweepFrequencyAt(double seconds)
    {
        var samples = (int)(SweepSeconds * SampleRate);
        var i = seconds * SampleRate;
        return i < 0 || i >= samples ? double.NaN : SweepFrequency(i / samples);
    }

    private static double SweepFrequency(double t)
    {
        var position = t < 0.5 ? t * 2 : (1 - t) * 2;
        return SweepLowHz * Math.Pow(SweepHighHz / SweepLowHz, position);
    }

    /// <summary>A logarithmic sweep 25 → 160 Hz and back, so every second sits somewhere in the low band.</summary>
    private static double[] Sweep(double seconds)
    {
        var buffer = new double[(int)(seconds * SampleRate)];
        var phase = 0.0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var frequency = SweepFrequency(i / (double)buffer.Length);
            phase += 2 * Math.PI * frequency / SampleRate;
            buffer[i] = Math.Sin(phase);
        }

        Fade(buffer, 0.05);
        return buffer;
    }

    /// <summary>Steady tones of 3.5 s each at low frequencies, with short fades between them.</summary>
    private static double[] Tones()
    {
        var frequencies = ToneFrequencies;
        var toneLength = (int)(ToneSeconds * SampleRate);
        var buffer = new double[toneLength * frequencies.Length];
        for (var n = 0; n < frequencies.Length; n++)
        {
            var tone = new double[toneLength];
            for (var i = 0; i < toneLength; i++)
            {
                var phase = 2 * Math.PI * frequencies[n] * i / SampleRate;
                // A little second harmonic makes small speakers audible without leaving the low band.
                tone[i] = Math.Sin(phase) + 0.15 * Math.Sin(2 * phase);
            }

            Fade(tone, 0.08);
            Array.Copy(tone, 0, buffer, n * toneLength, toneLength);
        }

        return buffer;
    }

    private static GeneratedTrack Finish(string name, double[] buffer)
    {
        var peak = 0.0;
        foreach (var x in buffer)
        {
            peak = Math.Max(peak, Math.Abs(x));
        }

        var gain = peak > 0 ? Peak / peak : 0;
        var samples = new float[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
        {
            samples[i] = (float)(buffer[i] * gain);
        }

        return new GeneratedTrack(name, SampleRate, samples);
    }

    private static void Fade(double[] buffer, double seconds)
    {
        var length = Math.Min((int)(seconds * SampleRate), buffer.Length / 2);
        for (var i = 0; i < length; i++)
        {
            var g = i / (double)length;
            buffer[i] *= g;
            buffer[^(i + 1)] *= g;
        }
    }
}
