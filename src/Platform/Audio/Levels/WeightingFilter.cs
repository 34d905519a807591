using System.Numerics;

namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>
/// A frequency weighting of IEC 61672-1 as a digital filter, normalised to 0 dB at 1 kHz. The analog prototype's
/// low poles (20.6, 107.7 and 737.9 Hz, with the zeros at 0 Hz) go through the bilinear transform with pre-warped
/// poles, which is exact to well within 0.01 dB there; the double pole at 12.2 kHz, close to the Nyquist
/// frequency, is a matched second-order low-pass (impulse-invariant poles, a numerator that matches the analog
/// magnitude at 0 Hz and at the pole frequency), so the curve holds to 10 kHz and follows the analog one above
/// instead of falling to nothing at the Nyquist frequency as a plain bilinear design does. Z is the identity.
/// Not thread-safe; allocates nothing per sample.
/// </summary>
public sealed class WeightingFilter
{
    private readonly Biquad[] _sections;

    public WeightingFilter(FrequencyWeighting weighting, int sampleRate)
    {
        if (sampleRate < 8000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the weightings need at least 8 kHz");
        }

        Weighting = weighting;
        SampleRate = sampleRate;
        _sections = weighting switch
        {
            FrequencyWeighting.Z => [],
            FrequencyWeighting.C => [HighPass(Weightings.F1, Weightings.F1, sampleRate), MatchedLowPass(Weightings.F4, sampleRate)],
            FrequencyWeighting.A => [HighPass(Weightings.F1, Weightings.F1, sampleRate), HighPass(Weightings.F2, Weightings.F3, sampleRate), MatchedLowPass(Weightings.F4, sampleRate)],
            _ => throw new ArgumentOutOfRangeException(nameof(weighting)),
        };

        if (_sections.Length > 0)
        {
            _sections[0].Scale(1 / Response(1000).Magnitude);
        }
    }

    public FrequencyWeighting Weighting { get; }

    public int SampleRate { get; }

    public double Process(double x)
    {
        var sections = _sections;
        for (var i = 0; i < sections.Length; i++)
        {
            x = sections[i].Process(x);
        }

        return x;
    }

    /// <summary>Weights <paramref name="samples"/> into <paramref name="output"/> (the same length; may be the same span).</summary>
    public void Process(ReadOnlySpan<float> samples, Span<float> output)
    {
        if (output.Length < samples.Length)
        {
            throw new ArgumentException("the output is shorter than the input", nameof(output));
        }

        for (var n = 0; n < samples.Length; n++)
        {
            output[n] = (float)Process(samples[n]);
        }
    }

    public void Reset()
    {
        for (var i = 0; i < _sections.Length; i++)
        {
            _sections[i].Reset();
        }
    }

    /// <summary>The filter's gain in dB at <paramref name="hz"/>, for comparison with <see cref="Weightings.GainDb"/>.</summary>
    public double ResponseDb(double hz) => 20 * Math.Log10(Response(hz).Magnitude);

    private Complex Response(double hz)
    {
        var h = Complex.One;
        foreach (var s in _sections)
        {
            h *= s.Response(hz, SampleRate);
        }

        return h;
    }

    /// <summary>s² / ((s + ω_a)(s + ω_b)) by the bilinear transform, the poles pre-warped.</summary>
    private static Biquad HighPass(double hzA, double hzB, int rate)
    {
        var pa = Biquad.Bilinear(-Biquad.Prewarp(hzA, rate), rate);
        var pb = Biquad.Bilinear(-Biquad.Prewarp(hzB, rate), rate);
        return Biquad.FromPoles(1, -2, 1, pa, pb);
    }

    /// <summary>ω² / (s + ω)², a low-pass of Q ½, matched in magnitude at 0 Hz and at <paramref name="hz"/>.</summary>
    private static Biquad MatchedLowPass(double hz, int rate)
    {
        const double q = 0.5;
        var w0 = 2 * Math.PI * hz / rate;
        var zeta = 1 / (2 * q);
        // Impulse-invariant poles: a double real pole at e^(−ω₀) for ζ = 1.
        var a1 = zeta <= 1 ? -2 * Math.Exp(-zeta * w0) * Math.Cos(Math.Sqrt(1 - zeta * zeta) * w0) : -2 * Math.Exp(-zeta * w0) * Math.Cosh(Math.Sqrt(zeta * zeta - 1) * w0);
        var a2 = Math.Exp(-2 * zeta * w0);
        var big0 = Sq(1 + a1 + a2);
        var big1 = Sq(1 - a1 + a2);
        var big2 = -4 * a2;
        var phi1 = Sq(Math.Sin(w0 / 2));
        var phi0 = 1 - phi1;
        var phi2 = 4 * phi0 * phi1;
        var r1 = (big0 * phi0 + big1 * phi1 + big2 * phi2) * q * q;
        var b0Sq = big0;
        var b1Sq = Math.Max(0, (r1 - b0Sq * phi0) / phi1);
        var b0 = 0.5 * (Math.Sqrt(b0Sq) + Math.Sqrt(b1Sq));
        var b1 = Math.Sqrt(b0Sq) - b0;
        return new Biquad(b0, b1, 0, a1, a2);
    }

    private static double Sq(double v) => v * v;
}
