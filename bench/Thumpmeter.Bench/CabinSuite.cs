using System.Diagnostics;
using NWaves.Transforms;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Cabin;

namespace Thumpmeter.Bench;

/// <summary>
/// The cabin measurement of a default 8 s sweep at 48 kHz through the simulated car: deconvolution, the response's
/// spectrum and its noise floor ("cabin-analysis-ms", goal under 150 ms; "cabin-analysis-cold-ms" with the sweep's
/// inverse filter made too, as each take does), beside the floor of one bare real FFT of the deconvolution's length
/// ("cabin-fft-ms"); medians of several rounds.
/// </summary>
public sealed class CabinSuite : IBenchSuite
{
    private const int Rate = 48000;
    private const int Rounds = 9;

    public string Name => "cabin";

    public void Run()
    {
        var sweep = new LogSweep(Rate);
        var recording = Record(sweep);
        var analyzer = new CabinAnalyzer(sweep);
        Warm.Up(() => analyzer.Analyze(recording, sweep.SilenceLength), 2);
        var warm = Median(() => analyzer.Analyze(recording, sweep.SilenceLength));
        var cold = Median(() => new CabinAnalyzer(sweep).Analyze(recording, sweep.SilenceLength));

        var size = new SweepDeconvolver(sweep, recording.Length).Size;
        var fft = new RealFft64(size);
        var input = new double[size];
        var re = new double[size / 2 + 1];
        var im = new double[size / 2 + 1];
        for (var i = 0; i < recording.Length; i++)
        {
            input[i] = recording[i];
        }

        Warm.Up(() => fft.Direct(input, re, im));
        var floor = Median(() => fft.Direct(input, re, im));

        Figures.Add("cabin-analysis-ms", warm, "ms");
        Figures.Add("cabin-analysis-cold-ms", cold, "ms");
        Figures.Add("cabin-fft-ms", floor, "ms");
        Figures.Add("cabin-analysis-per-fft", warm / floor, "x");
    }

    private static float[] Record(LogSweep sweep)
    {
        var car = new SimulatedCarInput { Cabin = new SimulatedCabin { CornerHz = SimulatedCabin.DefaultCornerHz } };
        var samples = sweep.Samples();
        var frames = sweep.Length + 2 * sweep.SilenceLength;
        var speakers = new float[frames * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            speakers[(sweep.SilenceLength + i) * 2] = samples[i];
            speakers[(sweep.SilenceLength + i) * 2 + 1] = samples[i];
        }

        var microphone = new float[frames];
        for (var at = 0; at < frames; at += 480)
        {
            var n = Math.Min(480, frames - at);
            car.Produce(speakers.AsSpan(at * 2, n * 2), n, 2, Rate, microphone.AsSpan(at, n));
        }

        return microphone;
    }

    private static double Median(Action action)
    {
        var times = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            action();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        times.Sort();
        return times[times.Count / 2];
    }
}
