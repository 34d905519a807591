using System.Numerics;

namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>
/// A response on a fine linear grid of bins (complex value and noise power per bin) and its fractional-octave
/// smoothing: a band's value is the power mean of the bins inside it, the edge bins counted by the part of them
/// that lies inside. Tests smooth a designed response through the same code to compare like with like.
/// </summary>
public sealed class FineSpectrum
{
    public FineSpectrum(double binHz, Complex[] values, double[]? noise = null)
    {
        BinHz = binHz;
        Values = values;
        Noise = noise ?? new double[values.Length];
    }

    public double BinHz { get; }

    public Complex[] Values { get; }

    /// <summary>Noise power per bin, in the units of |value|².</summary>
    public double[] Noise { get; }

    /// <summary>A spectrum of <paramref name="response"/> sampled at the bins (for designed responses).</summary>
    public static FineSpectrum Of(Func<double, Complex> response, double binHz, double highestHz)
    {
        var bins = (int)Math.Ceiling(highestHz / binHz) + 1;
        var values = new Complex[bins];
        for (var k = 0; k < bins; k++)
        {
            values[k] = response(k * binHz);
        }

        return new FineSpectrum(binHz, values);
    }

    /// <summary>Band power mean of value and noise, and the complex mean (for its phase), around <paramref name="hz"/>.</summary>
    public (double Power, double Noise, Complex Mean) Band(double hz, OctaveSmoothing smoothing)
    {
        if (smoothing == OctaveSmoothing.None)
        {
            return Interpolated(hz);
        }

        var half = Math.Pow(2, 1.0 / (2 * (int)smoothing));
        var lo = hz / half / BinHz;
        var hi = hz * half / BinHz;
        if (hi - lo < 1)
        {
            // Narrower than a bin: the bins' values are already as smooth as this band.
            return Interpolated(hz);
        }

        double power = 0, noise = 0, weights = 0;
        var mean = Complex.Zero;
        var first = Math.Max(0, (int)Math.Floor(lo + 0.5));
        var last = Math.Min(Values.Length - 1, (int)Math.Ceiling(hi - 0.5));
        for (var k = first; k <= last; k++)
        {
            // Bin k covers [k − ½, k + ½]: its weight is the part of that inside the band.
            var w = Math.Min(hi, k + 0.5) - Math.Max(lo, k - 0.5);
            if (w <= 0)
            {
                continue;
            }

            var v = Values[k];
            power += w * (v.Real * v.Real + v.Imaginary * v.Imaginary);
            noise += w * Noise[k];
            mean += w * v;
            weights += w;
        }

        return weights > 0 ? (power / weights, noise / weights, mean / weights) : Interpolated(hz);
    }

    private (double Power, double Noise, Complex Mean) Interpolated(double hz)
    {
        var x = Math.Clamp(hz / BinHz, 0, Values.Length - 1);
        var k = Math.Min((int)x, Values.Length - 2);
        var t = x - k;
        var v = Values[k] * (1 - t) + Values[k + 1] * t;
        var power = Sq(Values[k]) * (1 - t) + Sq(Values[k + 1]) * t;
        return (power, Noise[k] * (1 - t) + Noise[k + 1] * t, v);
    }

    private static double Sq(Complex v) => v.Real * v.Real + v.Imaginary * v.Imaginary;
}
