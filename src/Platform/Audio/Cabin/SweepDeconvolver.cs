using NWaves.Transforms;

namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>
/// Turns a recording of a <see cref="LogSweep"/> into the impulse response of what it went through. The inverse
/// filter is the sweep's own spectrum inverted with a little regularisation (conj X / (|X|² + ε)), so the fades
/// and the band ends are undone exactly where the sweep has energy; ε grows outside the sweep's band with a
/// fourth-order slope, which keeps the response's band edges soft and its ringing short. Made once per sweep and
/// recording length; not thread-safe.
/// </summary>
public sealed class SweepDeconvolver
{
    private readonly RealFft64 _fft;
    private readonly double[] _inverseRe;
    private readonly double[] _inverseIm;
    private readonly double[] _input;
    private readonly double[] _re;
    private readonly double[] _im;
    private readonly double[] _output;

    /// <param name="sweep">The sweep that was played.</param>
    /// <param name="recordingLength">The longest recording that will be given (samples).</param>
    public SweepDeconvolver(LogSweep sweep, int recordingLength)
    {
        Sweep = sweep;
        // A circular deconvolution is exact while the sweep and the response it went through fit in the transform
        // (the cabin's arrival and decay, under two seconds), and the recording must fit too: no longer is needed.
        Size = NextPowerOfTwo(Math.Max(recordingLength, sweep.Length + (int)(ResponseSeconds * sweep.SampleRate)));
        MaxRecordingLength = Size;
        _fft = new RealFft64(Size);
        _input = new double[Size];
        _output = new double[Size];
        var bins = Size / 2 + 1;
        _re = new double[bins];
        _im = new double[bins];
        _inverseRe = new double[bins];
        _inverseIm = new double[bins];

        var samples = sweep.Samples();
        for (var i = 0; i < samples.Length; i++)
        {
            _input[i] = samples[i];
        }

        _fft.Direct(_input, _re, _im);
        var peak = 0.0;
        for (var k = 0; k < bins; k++)
        {
            peak = Math.Max(peak, _re[k] * _re[k] + _im[k] * _im[k]);
        }

        var binHz = (double)sweep.SampleRate / Size;
        for (var k = 0; k < bins; k++)
        {
            var hz = k * binHz;
            var below = hz < sweep.StartHz ? Math.Pow(sweep.StartHz / Math.Max(hz, binHz), 4) - 1 : 0;
            var above = hz > sweep.EndHz ? Math.Pow(hz / sweep.EndHz, 4) - 1 : 0;
            var epsilon = peak * (1e-6 + 1e-2 * Math.Min(1e6, below + above));
            var power = _re[k] * _re[k] + _im[k] * _im[k];
            _inverseRe[k] = _re[k] / (power + epsilon);
            _inverseIm[k] = -_im[k] / (power + epsilon);
        }
    }

    /// <summary>The longest response (arrival and decay) the transform holds without wrapping into itself.</summary>
    public const double ResponseSeconds = 2;

    public LogSweep Sweep { get; }

    /// <summary>The transform's length: the impulse response's length in samples.</summary>
    public int Size { get; }

    public int MaxRecordingLength { get; }

    public double BinHz => (double)Sweep.SampleRate / Size;

    /// <summary>|inverse filter|² at <paramref name="hz"/>: how the deconvolution scales a noise power there.</summary>
    public double InversePower(double hz)
    {
        var k = Math.Clamp((int)Math.Round(hz / BinHz), 0, _inverseRe.Length - 1);
        return _inverseRe[k] * _inverseRe[k] + _inverseIm[k] * _inverseIm[k];
    }

    /// <summary>
    /// The impulse response of <paramref name="recording"/>, whose first sample is where the sweep's first sample
    /// was sent: index i is i samples after it; responses that come early (and distortion products) wrap to the end.
    /// </summary>
    public double[] ImpulseResponse(ReadOnlySpan<float> recording)
    {
        if (recording.Length > MaxRecordingLength)
        {
            recording = recording[..MaxRecordingLength];
        }

        Array.Clear(_input);
        for (var i = 0; i < recording.Length; i++)
        {
            _input[i] = recording[i];
        }

        _fft.Direct(_input, _re, _im);
        for (var k = 0; k < _re.Length; k++)
        {
            var (a, b) = (_re[k], _im[k]);
            _re[k] = a * _inverseRe[k] - b * _inverseIm[k];
            _im[k] = a * _inverseIm[k] + b * _inverseRe[k];
        }

        _fft.Inverse(_re, _im, _output);
        var ir = new double[Size];
        var scale = 1.0 / Size;
        for (var i = 0; i < Size; i++)
        {
            ir[i] = _output[i] * scale;
        }

        return ir;
    }

    internal static int NextPowerOfTwo(int n)
    {
        var size = 1;
        while (size < n)
        {
            size <<= 1;
        }

        return size;
    }
}
