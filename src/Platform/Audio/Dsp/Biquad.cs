namespace Thumpmeter.Platform.Audio.Dsp;

/// <summary>A second-order IIR section (transposed direct form II), with the cookbook low-shelf design.</summary>
internal struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    /// <summary>A gain of one.</summary>
    public static Biquad Identity => new() { _b0 = 1 };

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

    /// <summary>The section's gain in dB at <paramref name="hz"/>.</summary>
    public readonly double MagnitudeDb(double hz, double sampleRate)
    {
        var w = 2 * Math.PI * hz / sampleRate;
        var (c1, s1, c2, s2) = (Math.Cos(w), Math.Sin(w), Math.Cos(2 * w), Math.Sin(2 * w));
        var (nr, ni) = (_b0 + _b1 * c1 + _b2 * c2, -_b1 * s1 - _b2 * s2);
        var (dr, di) = (1 + _a1 * c1 + _a2 * c2, -_a1 * s1 - _a2 * s2);
        return 10 * Math.Log10((nr * nr + ni * ni) / (dr * dr + di * di));
    }

    public float Process(float x)
    {
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return (float)y;
    }
}
