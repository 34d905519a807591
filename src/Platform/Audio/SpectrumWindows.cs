namespace Thumpmeter.Platform.Audio;

/// <summary>Analysis windows in their periodic form (the form whose DFT is exact for spectral analysis).</summary>
public static class SpectrumWindows
{
    /// <summary>Coefficients of the 4-term Blackman-Harris window (w[0] = 6.0e-5, peak 1).</summary>
    public static readonly double[] BlackmanHarris4 = [0.35875, 0.48829, 0.14128, 0.01168];

    public static float[] Create(FftWindow kind, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 2);
        var w = new float[size];
        for (var i = 0; i < size; i++)
        {
            var x = 2 * Math.PI * i / size;
            w[i] = (float)(kind switch
            {
                FftWindow.Rectangular => 1.0,
                FftWindow.Triangle => 1 - Math.Abs(2.0 * i / size - 1),
                FftWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                FftWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
                FftWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                FftWindow.BlackmanHarris => BlackmanHarris4[0] - BlackmanHarris4[1] * Math.Cos(x)
                    + BlackmanHarris4[2] * Math.Cos(2 * x) - BlackmanHarris4[3] * Math.Cos(3 * x),
                _ => throw new ArgumentOutOfRangeException(nameof(kind)),
            });
        }

        return w;
    }
}
