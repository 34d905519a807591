using System.Diagnostics;
using Thumpmeter.App;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Scenes;

namespace Thumpmeter.Bench;

/// <summary>
/// The developer console's intake of lines logged on other threads: the program's bass test scene with the
/// console open and its list full, the median frame while one thread logs as fast as it can against the median
/// quiet frame, in one run. Frames are 5 ms of sleep apart, so that the other thread fills the queue between
/// them as it does at 60 frames per second.
/// </summary>
public sealed class ConsoleDrainSuite : IBenchSuite
{
    private const int Frames = 200;

    /// <summary>The loud median may be at most this many quiet medians.</summary>
    private const double RatioLimit = 2;

    public string Name => "console-drain";

    public void Run()
    {
        var console = PlatformLog.ConsoleEnabled;
        PlatformLog.ConsoleEnabled = false;
        try
        {
            using var host = new HeadlessHost(BuildList.Scenes);
            host.LoadScene(BuildList.MainIndex);
            // The start-up made the console closed; made again after the access code was given, it opens at once.
            SceneObject.Destroy(PlixLoggerConsole.Instance?.SceneObject);
            host.Step();
            Preferences.SetString(PlixLoggerConsole.PreferenceKey, "true");
            if (!PlixLoggerConsole.Create().Visible)
            {
                throw new InvalidOperationException("the console did not open");
            }

            for (var i = 0; i < PlixLogger.MaxEntries; i++)
            {
                PlatformLog.Info("a line the list already holds " + i);
            }

            Warm.Up(() => host.Step());
            var quiet = MedianFrame(host, out _);

            var stop = false;
            long logged = 0;
            var writer = new Thread(() =>
            {
                var n = 0L;
                while (!Volatile.Read(ref stop))
                {
                    PlatformLog.Info("logged from another thread " + n++);
                }

                Interlocked.Exchange(ref logged, n);
            }) { IsBackground = true };
            writer.Start();
            Thread.Sleep(200);
            var loud = MedianFrame(host, out var worst);
            // The same other thread with the console's capture detached: what the logging costs the frame by itself.
            PlatformLog.MessageLogged -= PlixLogger.Logger.HandleLog;
            var detached = MedianFrame(host, out _);
            PlatformLog.MessageLogged += PlixLogger.Logger.HandleLog;
            Volatile.Write(ref stop, true);
            var taken = PlixLoggerConsole.Logs.Count(l => l.message.StartsWith("logged from another thread", StringComparison.Ordinal));
            writer.Join();

            Console.WriteLine($"console-drain: quiet median {quiet:0.###} ms, loud median {loud:0.###} ms, loud worst {worst:0.###} ms, loud without the console's capture {detached:0.###} ms, {logged} lines logged, {taken} of them in the console's list, console visible: {PlixLoggerConsole.Instance?.Visible}");
            Figures.Add("console-drain-quiet-frame", quiet, "ms");
            Figures.Add("console-drain-loud-frame", loud, "ms");
            Figures.Add("console-drain-loud-worst-frame", worst, "ms");
            Figures.Add("console-drain-loud-uncaptured-frame", detached, "ms");
            Figures.Add("console-drain-frame-ratio", loud / quiet, "x");
            Figures.Add("console-drain-frame-ratio-limit", RatioLimit, "x");
        }
        finally
        {
            PlixLoggerConsole.Reset();
            PlatformLog.ConsoleEnabled = console;
        }
    }

    private static double MedianFrame(HeadlessHost host, out double worst)
    {
        var times = new double[Frames];
        var watch = new Stopwatch();
        for (var i = 0; i < Frames; i++)
        {
            // As between frames at 60 per second: the other thread has time to fill the queue.
            Thread.Sleep(5);
            watch.Restart();
            host.Step();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        worst = times[^1];
        return times[Frames / 2];
    }
}
