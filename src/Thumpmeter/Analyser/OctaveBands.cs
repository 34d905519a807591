using System.Globalization;

namespace Thumpmeter.Analyser;

/// <summary>
/// The base-10 fractional-octave bands of IEC 61260-1: the octave ratio G = 10^(3/10), midbands
/// 1000 · G^(x/b) for an odd fraction b and 1000 · G^((2x+1)/(2b)) for an even one, edges half a band either
/// side. 1/1 and 1/3 bands are named by their nominal midbands (31.5, 63, 1k…), finer ones by their exact
/// midband to three figures.
/// </summary>
public static class OctaveBands
{
    /// <summary>The octave ratio of the base-10 system.</summary>
    public static readonly double G = Math.Pow(10, 0.3);

    /// <summary>The fractions offered: 1/1, 1/3, 1/6 and 1/12 octave.</summary>
    public static readonly int[] Fractions = [1, 3, 6, 12];

    private static readonly string[] ThirdMantissas = ["10", "12.5", "16", "20", "25", "31.5", "40", "50", "63", "80"];

    /// <summary>
    /// The 1/<paramref name="fraction"/>-octave bands whose midband lies within half a band of
    /// <paramref name="lowHz"/>..<paramref name="highHz"/>, lowest first.
    /// </summary>
    public static OctaveBand[] For(int fraction, double lowHz, double highHz)
    {
        if (fraction < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(fraction), "a band is at most one octave wide");
        }

        var half = Math.Pow(G, 1.0 / (2 * fraction));
        var bands = new List<OctaveBand>();
        // x runs over every band from far below 1 Hz to far above the range; the exponent's form keeps the
        // arithmetic exact enough that 1/3 midbands hit 10 Hz and 20 kHz within a part in 10^12.
        for (var x = -40 * fraction; x <= 20 * fraction; x++)
        {
            var exponent = fraction % 2 == 1 ? (double)x / fraction : (2.0 * x + 1) / (2.0 * fraction);
            var centre = 1000 * Math.Pow(G, exponent);
            if (centre < lowHz / half * (1 - 1e-9) || centre > highHz * half * (1 + 1e-9))
            {
                continue;
            }

            bands.Add(new OctaveBand(centre, centre / half, centre * half, Name(fraction, x, centre)));
        }

        return [.. bands];
    }

    /// <summary>"31.5", "250", "1k", "12.5k": how a frequency is written on an axis.</summary>
    public static string Format(double hz)
    {
        if (hz >= 1000)
        {
            return (hz / 1000).ToString(hz >= 10000 ? "0.#" : "0.##", CultureInfo.InvariantCulture) + "k";
        }

        return hz.ToString(hz >= 100 ? "0" : "0.#", CultureInfo.InvariantCulture);
    }

    private static string Name(int fraction, int x, double centre)
    {
        // The nominal midbands of 1/1 and 1/3 octave bands: a 1/1 band is every third 1/3 band.
        var third = fraction == 3 ? x : fraction == 1 ? 3 * x : (int?)null;
        if (third is not { } t)
        {
            var digits = centre >= 1000 ? centre / 1000 : centre;
            var rounded = Math.Round(digits, digits >= 100 ? 0 : digits >= 10 ? 1 : 2);
            return Format(centre >= 1000 ? rounded * 1000 : rounded);
        }

        var mantissa = ThirdMantissas[((t % 10) + 10) % 10];
        var value = double.Parse(mantissa, CultureInfo.InvariantCulture) * Math.Pow(10, Math.Floor(t / 10.0) + 2);
        return Format(value);
    }
}
