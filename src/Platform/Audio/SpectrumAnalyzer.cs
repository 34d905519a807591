using NWaves.Transforms;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// Magnitude spectra of N bins from a real FFT of 2N samples. Scaling: bin k holds |X[k]| · 2 / Σw[n], the
/// one-sided amplitude spectrum normalised by the window's coherent gain, so a sine of amplitude A centred on a
/// bin reads A there whatever the window (the DC bin reads twice the mean). Bin k covers the frequencies around
/// k · rate / (2N). FFT plans, windows and buffers are made once per size and reused: no allocation per call
/// after the first. One thread at a time (the audio system's instance belongs to the main thread).
/// </summary>
public sealed class SpectrumAnalyzer
{
    public const int MinBins = 64;
    public const int MaxBins = 8192;

    private readonly Dictionary<int, Plan> _plans = new();

    /// <summary>Transforms computed so far.</summary>
    public long Transforms { get; private set; }

    /// <summary>
    /// Writes <c>magnitudes.Length</c> (= N, a power of two from 64 to 8192) bins for the last 2N of
    /// <paramref name="samples"/>, oldest first.
    /// </summary>
    public void Analyze(ReadOnlySpan<float> samples, Span<float> magnitudes, FftWindow window)
    {
        var n = magnitudes.Length;
        ValidateBins(n);
        if (samples.Length < 2 * n)
        {
            throw new ArgumentException($"{2 * n} samples are needed for {n} bins", nameof(samples));
        }

        var plan = PlanFor(n);
        samples[^(2 * n)..].CopyTo(plan.Input);
        Transform(plan, magnitudes, window);
    }

    internal void Analyze(TapRing tap, int channel, Span<float> magnitudes, FftWindow window)
    {
        var n = magnitudes.Length;
        ValidateBins(n);
        var plan = PlanFor(n);
        tap.Read(plan.Input, channel);
        Transform(plan, magnitudes, window);
    }

    public static void ValidateBins(int n)
    {
        if (n < MinBins || n > MaxBins || (n & (n - 1)) != 0)
        {
            throw new ArgumentException($"the number of spectrum bins must be a power of two from {MinBins} to {MaxBins}, not {n}");
        }
    }

    private Plan PlanFor(int n)
    {
        if (!_plans.TryGetValue(n, out var plan))
        {
            plan = new Plan(n);
            _plans[n] = plan;
        }

        return plan;
    }

    private void Transform(Plan plan, Span<float> magnitudes, FftWindow window)
    {
        Transforms++;
        var (w, scale) = plan.Window(window);
        var input = plan.Input;
        for (var i = 0; i < input.Length; i++)
        {
            input[i] *= w[i];
        }

        plan.Fft.MagnitudeSpectrum(input, plan.Magnitudes, false);
        for (var k = 0; k < magnitudes.Length; k++)
        {
            magnitudes[k] = plan.Magnitudes[k] * scale;
        }
    }

    private sealed class Plan(int n)
    {
        private readonly (float[] Window, float Scale)?[] _windows = new (float[], float)?[6];

        public RealFft Fft { get; } = new(2 * n);

        public float[] Input { get; } = new float[2 * n];

        public float[] Magnitudes { get; } = new float[n + 1];

        public (float[] Window, float Scale) Window(FftWindow kind)
        {
            var slot = (int)kind;
            if ((uint)slot >= _windows.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(kind));
            }

            if (_windows[slot] is not { } made)
            {
                var w = SpectrumWindows.Create(kind, 2 * n);
                var sum = 0.0;
                foreach (var v in w)
                {
                    sum += v;
                }

                made = (w, (float)(2.0 / sum));
                _windows[slot] = made;
            }

            return made;
        }
    }
}
