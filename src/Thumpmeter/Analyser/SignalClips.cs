using System.Numerics;
using Thumpmeter.Platform.Audio;

namespace Thumpmeter.Analyser;

/// <summary>
/// The test signals as looping clips. Pink noise is made in the frequency domain: every bin of the band gets
/// the amplitude 1/√f and a random phase, so its energy per band is exactly 1/f (equal in every fractional-octave
/// band) and the clip, periodic by construction, loops without a seam. A sine holds a whole number of cycles,
/// so it loops seamlessly too. Every signal has the same RMS, low enough that the noise's peaks stay inside full
/// scale; the level control sets the rest.
/// </summary>
public static class SignalClips
{
    /// <summary>The RMS every signal is made at (−14 dB below a full-scale sine's), so pink noise's peaks fit.</summary>
    public const double Rms = 0.1414;

    public const double PinkLowHz = 10, PinkHighHz = 20000;
    public const double PinkBassLowHz = 20, PinkBassHighHz = 200;
    public const double SweepLowHz = 20, SweepHighHz = 300, SweepSeconds = 30;
    public const double SineLowHz = 10, SineHighHz = 500;

    /// <summary>Pink noise between <paramref name="lowHz"/> and <paramref name="highHz"/>, 2^18 samples long.</summary>
    public static float[] PinkNoise(int sampleRate, double lowHz, double highHz, int seed = 1, int log2Length = 18)
    {
        var n = 1 << log2Length;
        var spectrum = new Complex[n];
        var random = new Random(seed);
        var binHz = (double)sampleRate / n;
        for (var k = 1; k < n / 2; k++)
        {
            var hz = k * binHz;
            if (hz < lowHz || hz > highHz)
            {
                continue;
            }

            var bin = Complex.FromPolarCoordinates(1 / Math.Sqrt(hz), 2 * Math.PI * random.NextDouble());
            spectrum[k] = bin;
            spectrum[n - k] = Complex.Conjugate(bin);
        }

        Fft(spectrum, inverse: true);
        var samples = new float[n];
        var energy = 0.0;
        for (var i = 0; i < n; i++)
        {
            energy += spectrum[i].Real * spectrum[i].Real;
        }

        var scale = energy > 0 ? Rms / Math.Sqrt(energy / n) : 0;
        for (var i = 0; i < n; i++)
        {
            samples[i] = (float)Math.Clamp(spectrum[i].Real * scale, -1, 1);
        }

        return samples;
    }

    /// <summary>A sine near <paramref name="hz"/> with a whole number of cycles in about two seconds; its exact frequency is returned.</summary>
    public static float[] Sine(int sampleRate, double hz, out double exactHz)
    {
        var cycles = Math.Max(1, Math.Round(hz * 2));
        var n = (int)Math.Round(cycles * sampleRate / hz);
        exactHz = cycles * sampleRate / n;
        var samples = new float[n];
        var amplitude = Rms * Math.Sqrt(2);
        for (var i = 0; i < n; i++)
        {
            samples[i] = (float)(amplitude * Math.Sin(2 * Math.PI * cycles * i / n));
        }

        return samples;
    }

    /// <summary>The sweep's frequency <paramref name="seconds"/> into a repetition.</summary>
    public static double SweepHzAt(double seconds) =>
        SweepLowHz * Math.Pow(SweepHighHz / SweepLowHz, Math.Clamp(seconds, 0, SweepSeconds) / SweepSeconds);

    /// <summary>A logarithmic sweep from <see cref="SweepLowHz"/> to <see cref="SweepHighHz"/>, faded in and out over 50 ms so the repeat does not click.</summary>
    public static float[] Sweep(int sampleRate)
    {
        var n = (int)(SweepSeconds * sampleRate);
        var samples = new float[n];
        var k = Math.Log(SweepHighHz / SweepLowHz);
        var amplitude = Rms * Math.Sqrt(2);
        var fade = 0.05 * sampleRate;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / sampleRate;
            // The phase of an exponential sweep: 2π f0 T / k · (e^(k t / T) − 1).
            var phase = 2 * Math.PI * SweepLowHz * SweepSeconds / k * (Math.Exp(k * t / SweepSeconds) - 1);
            var envelope = Math.Min(1, Math.Min(i / fade, (n - 1 - i) / fade));
            samples[i] = (float)(amplitude * envelope * Math.Sin(phase));
        }

        return samples;
    }

    /// <summary>The clip of <paramref name="signal"/> at <paramref name="sampleRate"/> (the sine at <paramref name="sineHz"/>).</summary>
    public static AudioClip Clip(TestSignal signal, int sampleRate, double sineHz)
    {
        var samples = signal switch
        {
            TestSignal.PinkNoise => PinkNoise(sampleRate, PinkLowHz, Math.Min(PinkHighHz, 0.45 * sampleRate)),
            TestSignal.PinkNoiseBass => PinkNoise(sampleRate, PinkBassLowHz, PinkBassHighHz),
            TestSignal.Sine => Sine(sampleRate, sineHz, out _),
            _ => Sweep(sampleRate),
        };
        var clip = AudioClip.Create("Signal " + signal, samples.Length, 1, sampleRate);
        clip.SetData(samples, 0);
        return clip;
    }

    /// <summary>An in-place radix-2 FFT (the inverse scaled by 1/n is not applied: the caller normalises).</summary>
    private static void Fft(Complex[] a, bool inverse)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }

        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            var step = Complex.FromPolarCoordinates(1, angle);
            for (var i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (var j = 0; j < len / 2; j++)
                {
                    var u = a[i + j];
                    var v = a[i + j + len / 2] * w;
                    a[i + j] = u + v;
                    a[i + j + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }
}
