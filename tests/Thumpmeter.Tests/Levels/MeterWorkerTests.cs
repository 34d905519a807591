using Thumpmeter.Levels;
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Tests.Levels;

/// <summary>The meter on its own thread: what the main thread feeds is measured in order, cut into seconds from a measurement's start.</summary>
public class MeterWorkerTests
{
    private const int Rate = 48000;

    private static float[] Tone(double dbfs, double seconds)
    {
        var a = Math.Pow(10, dbfs / 20);
        return [.. Enumerable.Range(0, (int)(seconds * Rate)).Select(n => (float)(a * Math.Sin(2 * Math.PI * 100 * n / Rate)))];
    }

    private static void Feed(MeterWorker worker, float[] samples)
    {
        // In frames' worth, as the main thread copies them; a test feeds faster than the sound comes, so it lets
        // the meter catch up each second instead of outrunning its four seconds of ring.
        for (var i = 0; i < samples.Length; i += 800)
        {
            worker.Feed(samples.AsSpan(i, Math.Min(800, samples.Length - i)));
            if (i % Rate == 0)
            {
                worker.WaitIdle();
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_measurement_covers_exactly_the_samples_after_its_start_in_whole_seconds(bool inline)
    {
        using var worker = new MeterWorker(Rate, inline);
        Feed(worker, Tone(-10, 1.5));
        worker.StartMeasurement();
        Feed(worker, Tone(-30, 3.5));
        worker.WaitIdle();

        Assert.Equal(3, worker.SecondCount);
        var latest = worker.Latest;
        // The louder tone before the start counts in nothing but the first second's decay.
        Assert.Equal(-30.0, latest.Z.Leq, 0.05);
        Assert.Equal(3.5, latest.Seconds, 1e-9);
        Assert.All(Enumerable.Range(1, 2), i => Assert.Equal(-30.0, worker.Second(i).BassZ.Leq, 0.3));
        Assert.Equal(-30.0, latest.BassZ.Fast, 0.3);
        Assert.False(latest.Overload);

        // A max-hold reset starts the figures afresh but no new seconds.
        Feed(worker, Tone(-20, 0.5));
        worker.ResetMaxHold();
        Feed(worker, Tone(-40, 1));
        worker.WaitIdle();
        Assert.Equal(5, worker.SecondCount);
        // Since the reset: the quieter tone's energy; the Fast maximum is the louder one's level falling away at the reset.
        Assert.Equal(-40.0, worker.Latest.Z.Leq, 0.05);
        Assert.Equal(1.0, worker.Latest.Seconds, 1e-9);
        Assert.Equal(-20.0, worker.Latest.Z.FastMax, 0.2);
    }

    [Fact]
    public void The_response_correction_reaches_the_bands_from_the_next_block()
    {
        using var worker = new MeterWorker(Rate, inline: false);
        worker.SetCorrection(hz => hz < 150 ? 3 : 0);
        worker.StartMeasurement();
        Feed(worker, Tone(-20, 2));
        worker.WaitIdle();
        Assert.Equal(-17.0, worker.Latest.BassZ.Leq, 0.3);
        // The broadband levels stay as measured.
        Assert.Equal(-20.0, worker.Latest.Z.Leq, 0.05);
    }
}
