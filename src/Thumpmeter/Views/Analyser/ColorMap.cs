using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Views.Analyser;

/// <summary>
/// A perceptually uniform colour map (dark violet through teal to yellow, the widely used one of that kind), as a
/// 256-entry table from a polynomial fit of it. Lightness grows steadily with the value, so equal steps in dB
/// look equal and the map stays readable in grey.
/// </summary>
internal static class ColorMap
{
    private static readonly double[,] Coefficients =
    {
        { 0.2777273272234177, 0.005407344544966578, 0.3340998053353061 },
        { 0.1050930431085774, 1.404613529898575, 1.384590162594685 },
        { -0.3308618287255563, 0.214847559468213, 0.09509516302823659 },
        { -4.634230498983486, -5.799100973351585, -19.33244095627987 },
        { 6.228269936347081, 14.17993336680509, 56.69055260068105 },
        { 4.776384997670288, -13.74514537774601, -65.35303263337234 },
        { -5.435455855934631, 4.645852612178535, 26.3124352495832 },
    };

    /// <summary>RGBA bytes of 256 colours, from the lowest value to the highest.</summary>
    public static readonly byte[] Table = Build();

    /// <summary>The colour of <paramref name="share"/> (0..1) of the range.</summary>
    public static Color At(float share)
    {
        var i = (int)(Math.Clamp(share, 0, 1) * 255) * 4;
        return Color.FromBytes(Table[i], Table[i + 1], Table[i + 2]);
    }

    private static byte[] Build()
    {
        var table = new byte[256 * 4];
        for (var i = 0; i < 256; i++)
        {
            var t = i / 255.0;
            for (var c = 0; c < 3; c++)
            {
                var v = 0.0;
                for (var k = 6; k >= 0; k--)
                {
                    v = v * t + Coefficients[k, c];
                }

                table[i * 4 + c] = (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
            }

            table[i * 4 + 3] = 255;
        }

        return table;
    }
}
