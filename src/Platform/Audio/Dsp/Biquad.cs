namespace Thumpmeter.Platform.Audio.Dsp;

/// <summary>
/// A second-order IIR section in transposed direct form II, in double precision, with the cookbook designs the
/// program uses: the simulated car's low shelf, and the low- and high-pass sections that shape and check the
/// generated tracks. A value type: a section held in a field or a local keeps its own state.
/// </summary>
public struct Biquad
{
    /// <summary>The Butterworth quality of a single section.</summary>
    public const double ButterworthQ = 0.7071;

    private double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    /// <summary>A gain of one.</summary>
    public static Biquad Identity => new() { _b0 = 1 };

    /// <summary>A low-pass section at <paramref name="cutoff"/> Hz.</summary>
    public static Biquad LowPass(double sampleRate, double cutoff, double q = ButterworthQ)
    {
        var (cos, alpha) = Prepare(sampleRate, cutoff, q);
        return Normalised((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>A high-pass section at <paramref name="cutoff"/> Hz.</summary>
    public static Biquad HighPass(double sampleRate, double cutoff, double q = ButterworthQ)
    {
        var (cos, alpha) = Prepare(sampleRate, cutoff, q);
        return Normalised((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>A shelf of <paramref name="gainDb"/> below <paramref name="corner"/> Hz (slope 1), keeping the filter's state.</summary>
    public void SetLowShelf(double corner, double gainDb, double sampleRate)
    {
        var a = Math.Pow(10, gainDb / 40);
        var w0 = 2 * Math.PI * corner / sampleRate;
        var cos = Math.Cos(w0);
        var alpha = Math.Sin(w0) / 2 * Math.Sqrt(2);
        var sq = 2 * Math.Sqrt(a) * alpha;
        var a0 = a + 1 + (a - 1) * cos + sq;
        _b0 = a * (a + 1 - (a - 1) * cos + sq) / a0;
        _b1 = 2 * a * (a - 1 - (a + 1) * cos) / a0;
        _b2 = a * (a + 1 - (a - 1) * cos - sq) / a0;
        _a1 = -2 * (a - 1 + (a + 1) * cos) / a0;
        _a2 = (a + 1 + (a - 1) * cos - sq) / a0;
    }

    /// <summary>A peak (or, with a negative gain, a dip) of <paramref name="gainDb"/> at <paramref name="hz"/> with quality <paramref name="q"/>.</summary>
    public void SetPeaking(double hz, double gainDb, double q, double sampleRate)
    {
        var a = Math.Pow(10, gainDb / 40);
        var w0 = 2 * Math.PI * hz / sampleRate;
        var alpha = Math.Sin(w0) / (2 * q);
        var cos = Math.Cos(w0);
        var a0 = 1 + alpha / a;
        _b0 = (1 + alpha * a) / a0;
        _b1 = -2 * cos / a0;
        _b2 = (1 - alpha * a) / a0;
        _a1 = -2 * cos / a0;
        _a2 = (1 - alpha / a) / a0;
    }

    /// <summary>A second-order low-pass at <paramref name="hz"/> (quality 1/√2).</summary>
    public void SetLowPass(double hz, double sampleRate)
    {
        var w0 = 2 * Math.PI * hz / sampleRate;
        var alpha = Math.Sin(w0) / Math.Sqrt(2);
        var cos = Math.Cos(w0);
        var a0 = 1 + alpha;
        _b0 = (1 - cos) / 2 / a0;
        _b1 = (1 - cos) / a0;
        _b2 = _b0;
        _a1 = -2 * cos / a0;
        _a2 = (1 - alpha) / a0;
    }

    /// <summary>
    /// The bass a closed cabin adds: a rise of 12 dB per octave below <paramref name="cornerHz"/> that levels off at
    /// <paramref name="maxGainDb"/> (the speakers' own roll-off), from a Butterworth high-pass at the corner inverted
    /// and one at the lower corner applied (bilinear transform, both corners pre-warped).
    /// </summary>
    public void SetCabinGain(double cornerHz, double maxGainDb, double sampleRate)
    {
        var lowerHz = cornerHz / Math.Pow(10, maxGainDb / 40);
        var k = 2 * sampleRate;
        var wc = k * Math.Tan(Math.PI * cornerHz / sampleRate);
        var wl = k * Math.Tan(Math.PI * lowerHz / sampleRate);
        // H(s) = (s² + √2 wc s + wc²) / (s² + √2 wl s + wl²)
        var (n0, n1, n2) = (k * k + Math.Sqrt(2) * wc * k + wc * wc, 2 * (wc * wc - k * k), k * k - Math.Sqrt(2) * wc * k + wc * wc);
        var (d0, d1, d2) = (k * k + Math.Sqrt(2) * wl * k + wl * wl, 2 * (wl * wl - k * k), k * k - Math.Sqrt(2) * wl * k + wl * wl);
        _b0 = n0 / d0;
        _b1 = n1 / d0;
        _b2 = n2 / d0;
        _a1 = d1 / d0;
        _a2 = d2 / d0;
    }

    /// <summary>Takes <paramref name="other"/>'s design and keeps this section's state.</summary>
    public void CopyCoefficients(in Biquad other)
    {
        (_b0, _b1, _b2, _a1, _a2) = (other._b0, other._b1, other._b2, other._a1, other._a2);
    }

    /// <summary>The section's complex response at <paramref name="hz"/>.</summary>
    public readonly System.Numerics.Complex Response(double hz, double sampleRate)
    {
        var z1 = System.Numerics.Complex.FromPolarCoordinates(1, -2 * Math.PI * hz / sampleRate);
        var z2 = z1 * z1;
        return (_b0 + _b1 * z1 + _b2 * z2) / (1 + _a1 * z1 + _a2 * z2);
    }

    /// <summary>The section's gain in dB at <paramref name="hz"/>.</summary>
    public readonly double MagnitudeDb(double hz, double sampleRate)
    {
        var w = 2 * Math.PI * hz / sampleRate;
        var (c1, s1, c2, s2) = (Math.Cos(w), Math.Sin(w), Math.Cos(2 * w), Math.Sin(2 * w));
        var (nr, ni) = (_b0 + _b1 * c1 + _b2 * c2, -_b1 * s1 - _b2 * s2);
        var (dr, di) = (1 + _a1 * c1 + _a2 * c2, -_a1 * s1 - _a2 * s2);
        return 10 * Math.Log10((nr * nr + ni * ni) / (dr * dr + di * di));
    }

    public double Process(double x)
    {
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    public float Process(float x) => (float)Process((double)x);

    private static Biquad Normalised(double b0, double b1, double b2, double a0, double a1, double a2) =>
        new() { _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0 };

    private static (double Cos, double Alpha) Prepare(double sampleRate, double cutoff, double q)
    {
        var w = 2 * Math.PI * cutoff / sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }
}
