using System.Numerics;

namespace Thumpmeter.Analyser;

/// <summary>
/// A sixth-order Butterworth band-pass (a third-order low-pass prototype, as a class-1 band filter uses): three
/// second-order sections by the bilinear transform with both edges pre-warped, so the −3 dB points fall on the
/// band's edges, and a gain of one at midband. Double precision keeps the narrow low bands (a 1/12 band at
/// 10 Hz is 0.6 Hz wide) stable at any output rate. Not thread-safe; one per band.
/// </summary>
public sealed class BandPassFilter
{
    private const int Sections = 3;
    private readonly double[] _gain = new double[Sections];
    private readonly double[] _a1 = new double[Sections];
    private readonly double[] _a2 = new double[Sections];
    private readonly double[] _z1 = new double[Sections];
    private readonly double[] _z2 = new double[Sections];

    public BandPassFilter(double lowHz, double highHz, double sampleRate)
    {
        // An edge at or past the Nyquist frequency cannot be pre-warped: the top band is cut a little short.
        highHz = Math.Min(highHz, 0.475 * sampleRate);
        if (!(lowHz > 0) || !(highHz > lowHz))
        {
            throw new ArgumentException(FormattableString.Invariant($"the band {lowHz}–{highHz} Hz does not fit a {sampleRate} Hz rate"));
        }

        var fs2 = 2 * sampleRate;
        var w1 = fs2 * Math.Tan(Math.PI * lowHz / sampleRate);
        var w2 = fs2 * Math.Tan(Math.PI * highHz / sampleRate);
        var w0 = Math.Sqrt(w1 * w2);
        var bandwidth = w2 - w1;
        // The prototype's poles: −1 and −1/2 ± j√3/2; each of the upper half-plane's maps to two band-pass poles.
        var prototype = new[] { new Complex(-1, 0), Complex.FromPolarCoordinates(1, 2 * Math.PI / 3) };
        var poles = new List<Complex>(Sections);
        foreach (var p in prototype)
        {
            var root = Complex.Sqrt(p * p * bandwidth * bandwidth - 4 * w0 * w0);
            var s1 = (p * bandwidth + root) / 2;
            var s2 = (p * bandwidth - root) / 2;
            poles.Add(s1.Imaginary >= 0 ? s1 : Complex.Conjugate(s1));
            if (p.Imaginary != 0)
            {
                poles.Add(s2.Imaginary >= 0 ? s2 : Complex.Conjugate(s2));
            }
        }

        // Where the analogue midband lands after the transform: each section is made one there.
        CentreHz = sampleRate / Math.PI * Math.Atan(w0 / fs2);
        for (var i = 0; i < Sections; i++)
        {
            var z = (1 + poles[i] / fs2) / (1 - poles[i] / fs2);
            _a1[i] = -2 * z.Real;
            _a2[i] = z.Magnitude * z.Magnitude;
            _gain[i] = 1;
            _gain[i] = 1 / SectionMagnitude(i, CentreHz, sampleRate);
        }
    }

    /// <summary>The digital filter's midband, where its gain is one.</summary>
    public double CentreHz { get; }

    /// <summary>The gain in dB at <paramref name="hz"/>.</summary>
    public double MagnitudeDb(double hz, double sampleRate)
    {
        var m = 1.0;
        for (var i = 0; i < Sections; i++)
        {
            m *= SectionMagnitude(i, hz, sampleRate);
        }

        return 20 * Math.Log10(m);
    }

    /// <summary>Filters <paramref name="input"/> and returns the sum of the squared outputs; allocates nothing.</summary>
    public double FilterEnergy(ReadOnlySpan<float> input)
    {
        double g0 = _gain[0], a10 = _a1[0], a20 = _a2[0], z10 = _z1[0], z20 = _z2[0];
        double g1 = _gain[1], a11 = _a1[1], a21 = _a2[1], z11 = _z1[1], z21 = _z2[1];
        double g2 = _gain[2], a12 = _a1[2], a22 = _a2[2], z12 = _z1[2], z22 = _z2[2];
        var energy = 0.0;
        for (var n = 0; n < input.Length; n++)
        {
            // Transposed direct form II of g · (1 − z⁻²) / (1 + a1 z⁻¹ + a2 z⁻²), three times.
            double x = input[n];
            var y = g0 * x + z10;
            z10 = z20 - a10 * y;
            z20 = -g0 * x - a20 * y;
            x = y;
            y = g1 * x + z11;
            z11 = z21 - a11 * y;
            z21 = -g1 * x - a21 * y;
            x = y;
            y = g2 * x + z12;
            z12 = z22 - a12 * y;
            z22 = -g2 * x - a22 * y;
            energy += y * y;
        }

        (_z1[0], _z2[0], _z1[1], _z2[1], _z1[2], _z2[2]) = (z10, z20, z11, z21, z12, z22);
        return energy;
    }

    /// <summary>Forgets the signal so far.</summary>
    public void Clear()
    {
        Array.Clear(_z1);
        Array.Clear(_z2);
    }

    private double SectionMagnitude(int i, double hz, double sampleRate)
    {
        var w = 2 * Math.PI * hz / sampleRate;
        var e1 = Complex.FromPolarCoordinates(1, -w);
        var e2 = e1 * e1;
        return (_gain[i] * (1 - e2)).Magnitude / (1 + _a1[i] * e1 + _a2[i] * e2).Magnitude;
    }
}
