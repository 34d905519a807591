using System.Collections.Concurrent;

namespace Thumpmeter.Platform.Audio.Dsp;

/// <summary>
/// A polyphase windowed-sinc kernel converting <see cref="InRate"/> to <see cref="OutRate"/>. The ratio is exact
/// (in/out = <see cref="Step"/>/<see cref="Phases"/> after reducing by the common divisor), so a conversion never
/// drifts in pitch; each phase's coefficients sum to exactly 1, so the gain at DC and through the bass is 1 with no
/// ripple between phases. Kaiser window (beta 7.5, about 75 dB of image rejection); 32 taps at the lower of the two
/// rates, flat within 0.1 dB up to about 0.35 of that rate. Immutable; built on the main thread and shared.
/// </summary>
internal sealed class ResampleKernel
{
    /// <summary>Taps at the lower of the two rates.</summary>
    public const int BaseTaps = 32;

    /// <summary>Ratios needing more phases are approximated (pitch error below 0.02 %).</summary>
    public const int MaxPhases = 4096;

    private const double Beta = 7.5;

    // Kaiser's estimate of the transition width for 75 dB at BaseTaps, in cycles per sample of the lower rate.
    private const double Transition = (75 - 8) / (2.285 * 2 * Math.PI * BaseTaps);

    private static readonly ConcurrentDictionary<(int, int), ResampleKernel> Cache = new();

    private ResampleKernel(int inRate, int outRate)
    {
        InRate = inRate;
        OutRate = outRate;
        var g = Gcd(inRate, outRate);
        var step = inRate / g;
        var phases = outRate / g;
        if (phases > MaxPhases)
        {
            step = (int)Math.Max(1, Math.Round(step * (double)MaxPhases / phases));
            phases = MaxPhases;
        }

        Step = step;
        Phases = phases;
        if (IsIdentity)
        {
            Taps = 1;
            Mono = [1f];
            Stereo = [1f, 1f];
            return;
        }

        // Downsampling needs a cutoff at the output's Nyquist and so proportionally more input taps.
        var down = Math.Max(1.0, (double)step / phases);
        Taps = Math.Min(256, (int)Math.Ceiling(BaseTaps * down / 2) * 2);
        var cutoff = (0.5 - Transition / 2) / down;
        Mono = new float[phases * Taps];
        Stereo = new float[phases * Taps * 2];
        var half = Taps / 2;
        var i0Beta = BesselI0(Beta);
        var row = new double[Taps];
        for (var p = 0; p < phases; p++)
        {
            var frac = (double)p / phases;
            var sum = 0.0;
            for (var j = 0; j < Taps; j++)
            {
                var x = j - (half - 1) - frac;
                var r = x / half;
                var w = Math.Abs(r) >= 1 ? 0 : BesselI0(Beta * Math.Sqrt(1 - r * r)) / i0Beta;
                var s = x == 0 ? 1 : Math.Sin(Math.PI * 2 * cutoff * x) / (Math.PI * 2 * cutoff * x);
                row[j] = 2 * cutoff * s * w;
                sum += row[j];
            }

            for (var j = 0; j < Taps; j++)
            {
                var c = (float)(row[j] / sum);
                Mono[p * Taps + j] = c;
                Stereo[(p * Taps + j) * 2] = c;
                Stereo[(p * Taps + j) * 2 + 1] = c;
            }
        }
    }

    public int InRate { get; }

    public int OutRate { get; }

    /// <summary>Input advance per output frame, in units of 1/<see cref="Phases"/> input frames.</summary>
    public int Step { get; }

    public int Phases { get; }

    /// <summary>Coefficients per phase; even. Output at input position i + p/Phases reads inputs i-(Taps/2-1) … i+Taps/2.</summary>
    public int Taps { get; }

    /// <summary>Inputs read before the current position.</summary>
    public int Before => Taps / 2 - 1;

    /// <summary>Inputs read after the current position.</summary>
    public int After => Taps / 2;

    public bool IsIdentity => Step == 1 && Phases == 1;

    /// <summary>Phase-major coefficients, <see cref="Taps"/> per phase.</summary>
    public float[] Mono { get; }

    /// <summary>The same coefficients, each written twice, for interleaved stereo.</summary>
    public float[] Stereo { get; }

    public static ResampleKernel For(int inRate, int outRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(inRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(outRate, 1);
        return Cache.GetOrAdd((inRate, outRate), static k => new ResampleKernel(k.Item1, k.Item2));
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }

        return a;
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (var k = 1; k < 64 && term > 1e-12 * sum; k++)
        {
            term *= q / (k * k);
            sum += term;
        }

        return sum;
    }
}
