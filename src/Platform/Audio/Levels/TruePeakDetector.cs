namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>
/// The true peak of a signal: the largest magnitude of its 4× oversampled form (a polyphase windowed-sinc
/// interpolator, 16 taps per phase, flat to 0.01 dB up to 0.36 of the input rate), which finds the crest between
/// samples that a sample peak misses by up to 3 dB. Not thread-safe; allocates nothing per sample.
/// </summary>
internal sealed class TruePeakDetector
{
    private const int Phases = 4;
    private const int Taps = 16;

    private static readonly double[] Coefficients = Design();

    private readonly double[] _history = new double[2 * Taps];
    private int _head;

    /// <summary>The largest magnitude of the oversampled signal for the last sample processed.</summary>
    public double Process(double x)
    {
        _head = _head == 0 ? Taps - 1 : _head - 1;
        // The history is kept twice over so that the taps read one contiguous run.
        _history[_head] = x;
        _history[_head + Taps] = x;
        var peak = 0.0;
        for (var p = 0; p < Phases; p++)
        {
            double y = 0;
            var c = p * Taps;
            for (var t = 0; t < Taps; t++)
            {
                y += Coefficients[c + t] * _history[_head + t];
            }

            var magnitude = Math.Abs(y);
            if (magnitude > peak)
            {
                peak = magnitude;
            }
        }

        return peak;
    }

    public void Reset()
    {
        Array.Clear(_history);
        _head = 0;
    }

    /// <summary>The delay of the interpolated signal behind the input, in input samples.</summary>
    public static double DelaySamples => (Taps * Phases - 1) / 2.0 / Phases;

    /// <summary>A Kaiser-windowed sinc at the input's Nyquist frequency, cut into its four phases, each of unity gain at 0 Hz.</summary>
    private static double[] Design()
    {
        const int length = Phases * Taps;
        const double beta = 7;
        var prototype = new double[length];
        var centre = (length - 1) / 2.0;
        for (var n = 0; n < length; n++)
        {
            var t = (n - centre) / Phases;
            var sinc = t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
            var r = (n - centre) / centre;
            prototype[n] = sinc * BesselI0(beta * Math.Sqrt(Math.Max(0, 1 - r * r))) / BesselI0(beta);
        }

        var coefficients = new double[length];
        for (var p = 0; p < Phases; p++)
        {
            double sum = 0;
            for (var t = 0; t < Taps; t++)
            {
                sum += prototype[t * Phases + p];
            }

            for (var t = 0; t < Taps; t++)
            {
                coefficients[p * Taps + t] = prototype[t * Phases + p] / sum;
            }
        }

        return coefficients;
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1;
        for (var k = 1; k < 50; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
        }

        return sum;
    }
}
