/*
 * Input is filtered one sample at a time from fixed coefficients and the last two inputs and
 * outputs, so each signal needs its own instance, fed in order.
 */
namespace Thumpmeter.Tracks.BuiltIn;

/// <summary>A second-order filter section (RBJ cookbook forms), used to shape the generated tracks.</summary>
internal sealed class Biquad
{
    private readonly double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }

    public static Biquad LowPass(double sampleRate, double cutoff, double q = 0.7071)
    {
        var (cos, alpha) = Prepare(sampleRate, cutoff, q);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double sampleRate, double cutoff, double q = 0.7071)
    {
        var (cos, alpha) = Prepare(sampleRate, cutoff, q);
        // These three sum to zero, so a constant input settles to 0.
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // Older values shift first; storing x earlier would lose the previous input.
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Prepare(double sampleRate, double cutoff, double q)
    {
        // Keep cutoff between 0 and half the sample rate: just above half, the sine and alpha turn
        // negative and the output grows without bound.
        var w = 2 * Math.PI * cutoff / sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }
}
