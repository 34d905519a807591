using System.Numerics;

namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>
/// One second-order section in transposed direct form II, in double precision: the meter's poles sit close to
/// z = 1 (a 20 Hz pole at 48 kHz is 0.997), where single precision would lose the bass.
/// </summary>
internal struct Biquad
{
    public double B0, B1, B2, A1, A2;
    private double _s1, _s2;

    public Biquad(double b0, double b1, double b2, double a1, double a2) => (B0, B1, B2, A1, A2) = (b0, b1, b2, a1, a2);

    /// <summary>A section with the poles <paramref name="pole"/> and its conjugate (or two real poles <paramref name="pole"/> and <paramref name="other"/>).</summary>
    public static Biquad FromPoles(double b0, double b1, double b2, Complex pole, Complex? other = null)
    {
        if (other is { } q)
        {
            return new Biquad(b0, b1, b2, -(pole.Real + q.Real), pole.Real * q.Real);
        }

        return new Biquad(b0, b1, b2, -2 * pole.Real, pole.Real * pole.Real + pole.Imaginary * pole.Imaginary);
    }

    public double Process(double x)
    {
        var y = B0 * x + _s1;
        _s1 = B1 * x - A1 * y + _s2;
        _s2 = B2 * x - A2 * y;
        return y;
    }

    public void Reset() => (_s1, _s2) = (0, 0);

    public void Scale(double gain) => (B0, B1, B2) = (B0 * gain, B1 * gain, B2 * gain);

    /// <summary>The section's complex response at <paramref name="hz"/> for <paramref name="rate"/> samples a second.</summary>
    public readonly Complex Response(double hz, double rate)
    {
        var z1 = Complex.FromPolarCoordinates(1, -2 * Math.PI * hz / rate);
        var z2 = z1 * z1;
        return (B0 + B1 * z1 + B2 * z2) / (1 + A1 * z1 + A2 * z2);
    }

    /// <summary>The bilinear image of the analog point <paramref name="s"/> (rad/s) at <paramref name="rate"/>.</summary>
    public static Complex Bilinear(Complex s, double rate) => (1 + s / (2 * rate)) / (1 - s / (2 * rate));

    /// <summary>The analog frequency (rad/s) that the bilinear transform maps onto <paramref name="hz"/>.</summary>
    public static double Prewarp(double hz, double rate) => 2 * rate * Math.Tan(Math.PI * hz / rate);
}
