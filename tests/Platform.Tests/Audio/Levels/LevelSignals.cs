using Thumpmeter.Platform.Audio;

namespace Thumpmeter.Platform.Tests.Audio.Levels;

/// <summary>Spectra of synthetic signals, taken the way the program takes them (8192 Blackman-Harris bins).</summary>
internal static class LevelSignals
{
    public const int Rate = 48000;
    public const int Bins = 8192;
    public const double BinHz = Rate / 2.0 / Bins;

    private static readonly SpectrumAnalyzer Analyzer = new();

    /// <summary>Amplitude of a sine at <paramref name="dbfs"/> (a full-scale sine is 0 dBFS).</summary>
    public static double Amplitude(double dbfs) => Math.Pow(10, dbfs / 20);

    /// <summary>The spectrum of the 2 × <see cref="Bins"/> samples of <paramref name="signal"/> (t in seconds) from <paramref name="start"/> s.</summary>
    public static float[] Spectrum(Func<double, double> signal, double start = 0)
    {
        var samples = new float[2 * Bins];
        for (var n = 0; n < samples.Length; n++)
        {
            samples[n] = (float)signal(start + (double)n / Rate);
        }

        var magnitudes = new float[Bins];
        Analyzer.Analyze(samples, magnitudes, FftWindow.BlackmanHarris);
        return magnitudes;
    }

    public static Func<double, double> Sine(double hz, double dbfs, double phase = 0) =>
        t => Amplitude(dbfs) * Math.Sin(2 * Math.PI * hz * t + phase);

    /// <summary>Uniform white noise with a fixed seed.</summary>
    public static Func<double, double> Noise(double amplitude, int seed = 7)
    {
        var random = new Random(seed);
        return _ => amplitude * (random.NextDouble() * 2 - 1);
    }
}
