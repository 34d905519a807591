using Thumpmeter.Platform.Audio;

namespace Thumpmeter.PeakSpl;

/// <summary>
/// The burp's tone: a sine at the chosen frequency and level, faded in and out with a raised cosine so that
/// neither edge clicks (a click is broadband energy that would read as a peak of its own).
/// </summary>
public static class BurpTone
{
    public const double MinHz = 30, MaxHz = 80;
    public const double MinSeconds = 1, MaxSeconds = 15;
    public const double MinLevelDb = -40, MaxLevelDb = 0;

    /// <summary>Seconds of each fade.</summary>
    public const double FadeSeconds = 0.1;

    /// <summary>The tone's samples (mono, full scale ±1 at 0 dB).</summary>
    public static float[] Samples(int sampleRate, double hz, double seconds, double levelDb)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        var count = (int)Math.Round(seconds * sampleRate);
        var fade = Math.Min((int)Math.Round(FadeSeconds * sampleRate), count / 2);
        var amplitude = Math.Pow(10, Math.Min(levelDb, MaxLevelDb) / 20);
        var samples = new float[count];
        var step = 2 * Math.PI * hz / sampleRate;
        for (var i = 0; i < count; i++)
        {
            var edge = Math.Min(i, count - 1 - i);
            var gain = edge >= fade ? 1.0 : 0.5 - (0.5 * Math.Cos(Math.PI * edge / fade));
            samples[i] = (float)(amplitude * gain * Math.Sin(step * i));
        }

        return samples;
    }

    /// <summary>The tone as a clip at <paramref name="sampleRate"/>.</summary>
    public static AudioClip Clip(int sampleRate, double hz, double seconds, double levelDb)
    {
        var samples = Samples(sampleRate, hz, seconds, levelDb);
        var clip = AudioClip.Create($"Burp {hz:0} Hz", samples.Length, 1, sampleRate);
        clip.SetData(samples, 0);
        return clip;
    }
}
