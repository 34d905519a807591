using System.Diagnostics;
using Thumpmeter.Levels;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Scenes;
using Thumpmeter.Views.History;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Bench;

/// <summary>
/// The history window with 10,000 results in the program's format (a tenth of them sweeps with a response curve)
/// in the main scene on the headless host: "history-read-floor" is reading the file alone (its lines as text);
/// "history-open-10000-cold" an opening that reads the file itself (each line parsed once, the visible rows built,
/// one frame); "history-open-10000-first" the first opening three seconds after the scene's start, which read the
/// file on the thread pool; "history-open-10000" an opening after that (the records kept, only
/// new lines read; goal under 100 ms); "history-click-10000" a click on a row and the frame after it (goal under
/// 5 ms); "history-open-over-floor" the warm opening over the floor. Medians of several rounds.
/// </summary>
public sealed class HistorySuite : IBenchSuite
{
    private const int Results = 10_000;

    public string Name => "history";

    public void Run()
    {
        var folder = Directory.CreateTempSubdirectory("thumpmeter-bench-history").FullName;
        try
        {
            var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
            var path = Path.Combine(data, TestHistory.FileName);
            File.WriteAllLines(path, Enumerable.Range(0, Results).Select(i => Record(i).ToJson()));
            Console.WriteLine($"history: {Results} results, {new FileInfo(path).Length / 1024 / 1024.0:0.0} MB");

            var floor = Median(9, () =>
            {
                var watch = Stopwatch.StartNew();
                var lines = File.ReadAllLines(path);
                GC.KeepAlive(lines);
                return watch.Elapsed.TotalMilliseconds;
            });

            using var host = new HeadlessHost([MainScene.DefinitionWithoutTutorial], data);
            host.Step(2);
            var registry = SceneObject.FindFirst<WindowAgregator>()!;
            double Open()
            {
                var watch = Stopwatch.StartNew();
                registry.SetWindow(MainScene.HistoryWindowId);
                host.Step();
                return watch.Elapsed.TotalMilliseconds;
            }

            void Close()
            {
                registry.SearchWindowInPool(MainScene.HistoryWindowId)!.SceneObject.SetActive(false);
                host.Step();
            }

            // The scene's start reads the history on the thread pool; a user opens the window seconds later.
            Thread.Sleep(3000);
            var first = Open();
            var panel = SceneObject.FindFirst<HistoryPanel>()!;
            if (panel.Records.Count != Results)
            {
                Console.WriteLine($"history: the window listed {panel.Records.Count} results, not {Results}; no figures");
                return;
            }

            Close();
            // Without that read: the file read and parsed by the opening itself.
            TestHistory.Reset();
            var cold = Open();
            Close();
            var warm = Median(9, () =>
            {
                var t = Open();
                Close();
                return t;
            });

            Open();
            var clicks = 0;
            var click = Median(41, () =>
            {
                var row = panel.content!.Find("Row " + (clicks++ % 5))!.SceneObject.RectTransform!;
                var watch = Stopwatch.StartNew();
                host.Click(row.ScreenRect.Center);
                host.Step();
                return watch.Elapsed.TotalMilliseconds;
            });

            Console.WriteLine($"history: {panel.RowsBuilt} rows built for {panel.Records.Count} results; {panel.Selected.Count} selected after the clicks");
            Figures.Add("history-read-floor", floor, "ms");
            Figures.Add("history-open-10000-cold", cold, "ms");
            Figures.Add("history-open-10000-first", first, "ms");
            Figures.Add("history-open-10000", warm, "ms");
            Figures.Add("history-click-10000", click, "ms");
            Figures.Add("history-open-over-floor", warm / floor, "x");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static double Median(int rounds, Func<double> measure)
    {
        measure();
        var times = Enumerable.Range(0, rounds).Select(_ => measure()).Order().ToList();
        return times[times.Count / 2];
    }

    /// <summary>A result as a test writes it: 30 seconds of levels, every tenth a sweep with its curve.</summary>
    private static TestRecord Record(int i)
    {
        var random = new Random(i);
        var segments = Enumerable.Range(0, 30).Select(_ => new SegmentLevel(95 + random.NextDouble() * 6, 92 + random.NextDouble() * 5, 94 + random.NextDouble() * 6, 91 + random.NextDouble() * 5)).ToList();
        var response = i % 10 == 0 ? ResponseCurve.From([.. SweepResponse.Frequencies.Select(hz => new ResponsePoint(hz, 90 + 6 * Math.Sin(hz / 30) + random.NextDouble()))]) : null;
        return new TestRecord(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddMinutes(i), i % 10 == 0 ? "Bass Sweep" : "Bass Beat", "UMIK", random.Next(0, 11), 20, 30,
            [.. Enumerable.Range(0, 30).Select(_ => Math.Round(random.NextDouble(), 4))],
            TestRecord.Stored(new TestLevels(true, 96.2, 95.1, 101.3, 100.2, segments, response)))
        {
            Id = "bench" + i,
            Note = i % 7 == 0 ? "door open, rear seat" : "",
        };
    }
}
