using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Bench;

/// <summary>
/// The sound level meter's cost at 48 kHz in blocks of 480 samples, as the program feeds it: the share of one core
/// that the full meter (A, C and Z weightings, Fast and Slow, true peaks, every one-third-octave band from 10 Hz
/// to 20 kHz and the bass band) takes ("meter-cpu-share", goal under 2 %), and the live meter with only the bass
/// band's bands ("meter-live-cpu-share"), beside the floor of a bare cascade of six biquads run over the same
/// samples ("meter-biquad-floor-cpu-share") and their ratio; and the bytes allocated per block once warm
/// ("meter-alloc-bytes-per-block", goal 0). Thread CPU time, medians of several rounds.
/// </summary>
public sealed class MeterSuite : IBenchSuite
{
    private const int Rate = 48000;
    private const int Block = 480;
    private const int Seconds = 10;
    private const int Rounds = 7;

    public string Name => "meter";

    public void Run()
    {
        var signal = Signal();
        var full = new SoundLevelMeter(Rate);
        var live = new SoundLevelMeter(Rate, allBands: false);
        var floor = new Cascade();
        Warm.Up(() => Feed(signal, full.Process));
        Warm.Up(() => Feed(signal, live.Process));
        Warm.Up(() => Feed(signal, floor.Process));

        var fullMs = Median(() => Feed(signal, full.Process));
        var liveMs = Median(() => Feed(signal, live.Process));
        var floorMs = Median(() => Feed(signal, floor.Process));

        // Blocks fed directly (a delegate made here would count as the meter's).
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < signal.Length; i += Block)
        {
            full.Process(signal.AsSpan(i, Block));
        }

        _ = full.TakeInterval();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A share of one core: CPU milliseconds per millisecond of sound.
        Figures.Add("meter-cpu-share", 100 * fullMs / (Seconds * 1000.0), "%");
        Figures.Add("meter-live-cpu-share", 100 * liveMs / (Seconds * 1000.0), "%");
        Figures.Add("meter-biquad-floor-cpu-share", 100 * floorMs / (Seconds * 1000.0), "%");
        Figures.Add("meter-per-biquad-floor", fullMs / floorMs, "x");
        Figures.Add("meter-alloc-bytes-per-block", allocated / (double)(signal.Length / Block), "B");
    }

    private static void Feed(float[] signal, SpanAction process)
    {
        for (var i = 0; i < signal.Length; i += Block)
        {
            process(signal.AsSpan(i, Block));
        }
    }

    private delegate void SpanAction(ReadOnlySpan<float> block);

    private static double Median(Action action)
    {
        var times = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var start = ThreadCpu.Milliseconds();
            action();
            times[r] = ThreadCpu.Milliseconds() - start;
        }

        Array.Sort(times);
        return times[Rounds / 2];
    }

    /// <summary>Music-like test sound: a bass line, a midrange tone and noise, well below full scale.</summary>
    private static float[] Signal()
    {
        var random = new Random(5);
        var samples = new float[Rate * Seconds];
        for (var n = 0; n < samples.Length; n++)
        {
            var t = (double)n / Rate;
            samples[n] = (float)(0.3 * Math.Sin(2 * Math.PI * (45 + 10 * Math.Sin(t)) * t) + 0.05 * Math.Sin(2 * Math.PI * 1000 * t) + 0.02 * (random.NextDouble() * 2 - 1));
        }

        return samples;
    }

    /// <summary>Six second-order sections in series, the work of the weightings alone, and nothing else.</summary>
    private sealed class Cascade
    {
        private readonly double[] _state = new double[12];
        private readonly double[] _b = [0.2, 0.4, 0.2];
        private readonly double[] _a = [-0.5, 0.25];

        public double Last { get; private set; }

        public void Process(ReadOnlySpan<float> block)
        {
            for (var n = 0; n < block.Length; n++)
            {
                double x = block[n];
                for (var s = 0; s < 6; s++)
                {
                    var y = _b[0] * x + _state[2 * s];
                    _state[2 * s] = _b[1] * x - _a[0] * y + _state[2 * s + 1];
                    _state[2 * s + 1] = _b[2] * x - _a[1] * y;
                    x = y;
                }

                Last = x;
            }
        }
    }
}
