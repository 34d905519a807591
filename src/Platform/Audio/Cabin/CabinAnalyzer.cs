using System.Numerics;
using NWaves.Transforms;
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>
/// Measures a recorded sweep: deconvolves it into the impulse response, finds the arrival, keeps the response from
/// a quarter second before it to a second after it (faded at both ends), and reads its spectrum on a grid of
/// about 0.2 Hz. The noise floor comes from the silence before the sweep: its spectrum, scaled as the
/// deconvolution and the window scale any noise, is what a recording of that noise alone would have measured.
/// Made once per sweep; not thread-safe.
/// </summary>
public sealed class CabinAnalyzer
{
    public const double PreArrivalSeconds = 0.25, PostArrivalSeconds = 1.0;

    /// <summary>Where the arrival is looked for: from a little before the sweep was sent to this long after.</summary>
    public const double LatestArrivalSeconds = 0.75;

    /// <summary>A recording whose largest sample reaches this is overloaded.</summary>
    public const double OverloadPeak = 0.999;

    private const double HighestBinHz = 420;

    private readonly SweepDeconvolver _deconvolver;
    private readonly RealFft64 _fineFft;
    private readonly int _fineSize;
    private readonly double[] _fineInput;
    private readonly double[] _fineRe;
    private readonly double[] _fineIm;

    public CabinAnalyzer(LogSweep sweep)
    {
        Sweep = sweep;
        var rate = sweep.SampleRate;
        _deconvolver = new SweepDeconvolver(sweep, sweep.Length + 2 * sweep.SilenceLength);
        _fineSize = SweepDeconvolver.NextPowerOfTwo(5 * rate);
        _fineFft = new RealFft64(_fineSize);
        _fineInput = new double[_fineSize];
        _fineRe = new double[_fineSize / 2 + 1];
        _fineIm = new double[_fineSize / 2 + 1];
    }

    public LogSweep Sweep { get; }

    /// <summary>
    /// The response of the sweep whose first sample lies at <paramref name="sweepStart"/> of <paramref name="recording"/>;
    /// the noise is read from the second before it (or as much of it as the recording has).
    /// </summary>
    public CabinResponse Analyze(ReadOnlySpan<float> recording, int sweepStart, MicrophoneCalibration? calibration = null)
    {
        var rate = Sweep.SampleRate;
        var length = Math.Min(recording.Length - sweepStart, Sweep.Length + Sweep.SilenceLength);
        if (sweepStart < 0 || length < Sweep.Length / 2)
        {
            throw new ArgumentException("the recording does not hold the sweep");
        }

        var segment = recording.Slice(sweepStart, length);
        var peak = 0.0;
        foreach (var s in recording.Slice(Math.Max(0, sweepStart - Sweep.SilenceLength), length + Math.Min(sweepStart, Sweep.SilenceLength)))
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        var ir = _deconvolver.ImpulseResponse(segment);
        var arrival = FindArrival(ir, rate);
        var pre = (int)(PreArrivalSeconds * rate);
        var post = (int)(PostArrivalSeconds * rate);
        var fadeIn = pre / 2;
        var fadeOut = post / 4;
        var impulse = new float[pre + post];
        Array.Clear(_fineInput);
        var windowPower = 0.0;
        for (var i = -pre; i < post; i++)
        {
            var w = i < -pre + fadeIn ? 0.5 - 0.5 * Math.Cos(Math.PI * (i + pre) / fadeIn)
                : i >= post - fadeOut ? 0.5 - 0.5 * Math.Cos(Math.PI * (post - 1 - i) / fadeOut)
                : 1;
            var v = ir[((arrival + i) % ir.Length + ir.Length) % ir.Length];
            impulse[i + pre] = (float)v;
            _fineInput[(i + _fineSize) % _fineSize] = v * w;
            windowPower += w * w;
        }

        _fineFft.Direct(_fineInput, _fineRe, _fineIm);
        var binHz = (double)rate / _fineSize;
        var bins = (int)Math.Ceiling(HighestBinHz / binHz) + 1;
        var values = new Complex[bins];
        for (var k = 0; k < bins; k++)
        {
            values[k] = new Complex(_fineRe[k], _fineIm[k]);
        }

        var noise = NoisePower(recording, sweepStart, bins, binHz, windowPower);
        var arrivalSeconds = (arrival > ir.Length / 2 ? arrival - ir.Length : arrival) / (double)rate;
        calibration ??= MicrophoneCalibration.None;
        var level = Sweep.LevelDb - 10 * Math.Log10(2) + (calibration.OffsetDb ?? 0);
        return new CabinResponse(new FineSpectrum(binHz, values, noise), impulse, pre, rate, arrivalSeconds, level, calibration, peak);
    }

    /// <summary>The strongest sample from a little before the sending to <see cref="LatestArrivalSeconds"/> after it.</summary>
    private static int FindArrival(double[] ir, int rate)
    {
        var early = (int)(0.05 * rate);
        var late = (int)(LatestArrivalSeconds * rate);
        var best = 0;
        var bestValue = -1.0;
        for (var i = -early; i < late; i++)
        {
            var k = (i + ir.Length) % ir.Length;
            var v = Math.Abs(ir[k]);
            if (v > bestValue)
            {
                bestValue = v;
                best = k;
            }
        }

        return best;
    }

    /// <summary>The noise a recording of the silence alone would have put in each bin of the response.</summary>
    private double[] NoisePower(ReadOnlySpan<float> recording, int sweepStart, int bins, double binHz, double windowPower)
    {
        var noise = new double[bins];
        var available = Math.Min(sweepStart, Sweep.SilenceLength);
        // The last 50 ms before the sweep may already hold its start, as the output's latency lets it arrive.
        var length = available - Sweep.SampleRate / 20;
        var size = 1;
        while (size * 2 <= Math.Min(16384, length))
        {
            size *= 2;
        }

        if (size < 1024)
        {
            return noise;
        }

        var silence = recording.Slice(sweepStart - available, length);
        var fft = new RealFft64(size);
        var input = new double[size];
        var re = new double[size / 2 + 1];
        var im = new double[size / 2 + 1];
        var psd = new double[size / 2 + 1];
        var hann = new double[size];
        var hannPower = 0.0;
        for (var i = 0; i < size; i++)
        {
            hann[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size);
            hannPower += hann[i] * hann[i];
        }

        var segments = 0;
        for (var start = 0; start + size <= silence.Length; start += size / 2)
        {
            for (var i = 0; i < size; i++)
            {
                input[i] = silence[start + i] * hann[i];
            }

            fft.Direct(input, re, im);
            for (var k = 0; k < psd.Length; k++)
            {
                psd[k] += re[k] * re[k] + im[k] * im[k];
            }

            segments++;
        }

        var psdBinHz = (double)Sweep.SampleRate / size;
        for (var k = 0; k < bins; k++)
        {
            var hz = k * binHz;
            var x = Math.Min(hz / psdBinHz, psd.Length - 1.001);
            var j = (int)x;
            var t = x - j;
            var p = (psd[j] * (1 - t) + psd[j + 1] * t) / (segments * hannPower);
            noise[k] = p * _deconvolver.InversePower(hz) * windowPower;
        }

        return noise;
    }
}
