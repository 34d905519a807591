/*
 * Pushes synthesised sines into an AnalyserEngine and reads back what its worker publishes, with
 * no scene involved. Each test follows the same order: push, wait until the engine is idle, then
 * read, since analysis runs apart from the pushing thread and an earlier read could see an
 * unfinished result. PushSine is the common source, at either a fixed or a moving frequency.
 */
using Thumpmeter.Analyser;

namespace Thumpmeter.Tests.Analyser;

/// <summary>The analysis on its worker: what the main thread pushes is published, the bands change, the reset and the spectrogram.</summary>
public sealed class AnalyserEngineTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private static void PushSine(AnalyserEngine engine, Func<double, double> hzAt, double seconds, double amplitude = 0.1)
    {
        var rate = engine.SampleRate;
        var chunk = new float[480];
        var phase = 0.0;
        // Only whole chunks go out, so the length rounds up: 10 s at 8000 Hz is 80000 samples, but
        // 167 chunks carry 80160.
        for (var n = 0; n < seconds * rate;)
        {
            for (var i = 0; i < chunk.Length; i++, n++)
            {
                // Phase is summed sample by sample, so a frequency that moves with time bends the
                // wave without a jump, and chunks join smoothly.
                phase += 2 * Math.PI * hzAt((double)n / rate) / rate;
                chunk[i] = (float)(amplitude * Math.Sin(phase));
            }

            engine.Push(chunk);
        }
    }

    [Fact]
    public void Pushed_samples_are_published_in_the_chosen_bands_and_the_reset_clears_the_peaks()
    {
        using var engine = new AnalyserEngine(48000);
        engine.Configure(12, 10, 315);
        PushSine(engine, _ => 81.75, 2);
        Assert.True(engine.WaitUntilIdle(Wait));
        var snapshot = new AnalyserSnapshot();
        Assert.True(engine.Read(snapshot));
        Assert.Equal(OctaveBands.For(12, 10, 315).Length, snapshot.Bands.Length);
        var band = Array.FindIndex(snapshot.Bands, b => b.LowHz <= 81.75 && b.HighHz > 81.75);
        // An amplitude of 0.1 is 20·log10(0.1) = −20 dB, so levels are relative to a full-scale
        // sine.
        Assert.Equal(-20, snapshot.Fast[band], 0.3);
        Assert.Equal(-20, snapshot.Peak[band], 0.3);

        engine.Configure(3, 10, 20000);
        engine.ResetPeaksAndAverages();
        Assert.True(engine.WaitUntilIdle(Wait));
        engine.Read(snapshot);
        Assert.Equal(34, snapshot.Bands.Length);
        Assert.All(snapshot.Peak, p => Assert.True(p < -100));
    }

    [Fact]
    public void The_spectrogram_shows_a_sweep_as_a_rising_line()
    {
        using var engine = new AnalyserEngine(8000);
        PushSine(engine, t => SignalClips.SweepHzAt(t * 3), 10);
        Assert.True(engine.WaitUntilIdle(Wait));
        var rows = engine.SpectrogramBands.Length;
        var columns = new float[AnalyserEngine.Columns * rows];
        engine.ReadColumns(0, columns, out var copied);
        Assert.Equal(10 * AnalyserEngine.ColumnsPerSecond, copied);
        // Columns lie one after another, so row r of column c is at c * rows + r.
        var loudest = Enumerable.Range(0, copied).Select(c => Enumerable.Range(0, rows).MaxBy(r => columns[c * rows + r])).ToArray();
        // Past the first second the loudest row climbs with the sweep: never down by more than a row of filter lag.
        var line = loudest[20..];
        Assert.All(line.Zip(line.Skip(1)), p => Assert.True(p.Second >= p.First - 1, $"row {p.First} then {p.Second}"));
        Assert.True(line[^1] - line[0] > rows / 2, $"from row {line[0]} to {line[^1]} of {rows}");
    }
}
