/*
 * Makes sine clips, reduces spectra and samples to single numbers, and writes WAV files for the
 * audio tests. The helpers keep no state, so they can be called in any order.
 */
using System.Text;
using Thumpmeter.Platform.Audio;

namespace Thumpmeter.Platform.Tests.Audio;

/// <summary>Known signals and measurements for the audio tests.</summary>
internal static class Signals
{
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    public static AudioClip Sine(double hz, float amplitude, double seconds, int rate, int channels = 1)
    {
        // Rounding undoes the error of a length given in seconds: 24010 / 48000.0 comes back as
        // exactly 24010 frames, which tests of a clip's end rely on.
        var frames = (int)Math.Round(seconds * rate);
        var clip = AudioClip.Create($"sine {hz} Hz", frames, channels, rate);
        var data = new float[frames * channels];
        for (var n = 0; n < frames; n++)
        {
            var v = (float)(amplitude * Math.Sin(2 * Math.PI * hz * n / rate));
            for (var c = 0; c < channels; c++)
            {
                data[n * channels + c] = v;
            }
        }

        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// The comparison is strict, so equal peaks give the lowest bin; an empty array gives 0.
    /// </summary>
    public static int PeakBin(float[] spectrum)
    {
        var best = 0;
        for (var k = 1; k < spectrum.Length; k++)
        {
            if (spectrum[k] > spectrum[best])
            {
                best = k;
            }
        }

        return best;
    }

    /// <summary>Mean magnitude over bins a..b, as the band level is measured.</summary>
    public static float BandMean(float[] spectrum, int a, int b)
    {
        var sum = 0f;
        for (var k = a; k <= b; k++)
        {
            sum += spectrum[k];
        }

        return sum / (b - a + 1);
    }

    /// <summary>
    /// An empty span gives NaN, from 0.0 / 0.
    /// </summary>
    public static double Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        foreach (var v in samples)
        {
            sum += v * v;
        }

        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Writes 16-bit PCM WAV.</summary>
    public static void WriteWav(string path, float[] interleaved, int channels, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = interleaved.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size counts the bytes after this field: 36 of header and then the samples, in a
        // file of 44 + bytes.
        w.Write(36 + bytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(bytes);
        foreach (var v in interleaved)
        {
            // 1.0 becomes 32767 and -1.0 becomes -32767; louder samples are clipped, where a bare
            // cast could wrap them to the opposite sign.
            w.Write((short)Math.Clamp(Math.Round(v * 32767), -32768, 32767));
        }
    }
}
