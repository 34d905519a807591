using System.Numerics;
using Thumpmeter.Platform.Audio.Cabin;
using Thumpmeter.Platform.Audio.Dsp;

namespace Thumpmeter.Platform.Tests.Audio.Cabin;

/// <summary>Recordings of a sweep through known filters, laid out as the program records them.</summary>
internal static class CabinSignals
{
    public const int Rate = 48000;

    /// <summary>A second of silence, the sweep through <paramref name="filters"/> delayed by <paramref name="delaySamples"/>, a second of silence; plus noise.</summary>
    public static float[] Record(LogSweep sweep, Biquad[] filters, int delaySamples = 0, double gain = 1, Func<int, float>? noise = null)
    {
        var samples = sweep.Samples();
        var recording = new float[sweep.SilenceLength * 2 + sweep.Length + delaySamples];
        for (var i = 0; i < sweep.Length + sweep.SilenceLength; i++)
        {
            var x = i < samples.Length ? samples[i] : 0f;
            for (var f = 0; f < filters.Length; f++)
            {
                x = filters[f].Process(x);
            }

            var at = sweep.SilenceLength + delaySamples + i;
            if (at < recording.Length)
            {
                recording[at] = (float)(x * gain);
            }
        }

        if (noise is not null)
        {
            for (var i = 0; i < recording.Length; i++)
            {
                recording[i] += noise(i);
            }
        }

        return recording;
    }

    public static Biquad Peak(double hz, double db, double q)
    {
        var b = Biquad.Identity;
        b.SetPeaking(hz, db, q, Rate);
        return b;
    }

    /// <summary>The designed response of <paramref name="filters"/>, smoothed as the analyser smooths, in dB.</summary>
    public static double SmoothedDb(Biquad[] filters, double hz, OctaveSmoothing smoothing, double binHz)
    {
        var spectrum = FineSpectrum.Of(f =>
        {
            var v = Complex.One;
            foreach (var b in filters)
            {
                v *= b.Response(f, Rate);
            }

            return v;
        }, binHz, 420);
        return 10 * Math.Log10(spectrum.Band(hz, smoothing).Power);
    }
}
