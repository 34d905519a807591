using System.Diagnostics;
using Raylib_cs;
using Thumpmeter.Platform.Desktop.Windowing;

namespace Thumpmeter.Bench;

/// <summary>
/// The CPU the open window costs while the user only looks at it: the program's start window (fresh data folder,
/// no tutorial) with the simulated car's live level on its meters ("idle-cpu", the meters move) and with no
/// microphone ("idle-cpu-still", nothing moves), as a share of one core over <see cref="Seconds"/> seconds once the
/// window has settled, beside a bare raylib window clearing itself at 60 fps in the same run ("idle-cpu-bare-raylib").
/// Needs a display. Each figure is the median of three launches.
/// </summary>
public sealed class IdleSuite : IBenchSuite
{
    public const string BareIdleWindow = "--bare-idle-window";
    private const double Seconds = 5, Settle = 2;
    private const int Launches = 3;
    private const string Shown = "Window: first frame shown";

    public string Name => "idle";

    public void Run()
    {
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Console.Error.WriteLine($"idle: the idle suite needs a display ({problem}); run it under xvfb-run");
            return;
        }

        var program = StartupSuite.ProgramPath();
        var data = Directory.CreateTempSubdirectory("thumpmeter-bench-idle").FullName;
        try
        {
            // The marker is a log line, which reaches standard error with --verbose only.
            string[] Window(string mic) => ["--verbose", "--data-dir", data, "--no-tutorial", "--output", "null", "--mic", mic, "--run-seconds", (Settle + Seconds + 20).ToString(System.Globalization.CultureInfo.InvariantCulture)];
            var bare = Median(Environment.ProcessPath!, [BareIdleWindow], StartupSuite.BareReady);
            var moving = Median(program, Window("simulated-car"), Shown);
            var still = Median(program, Window("none"), Shown);
            Figures.Add("idle-cpu-bare-raylib", bare, "%");
            Figures.Add("idle-cpu", moving, "%");
            Figures.Add("idle-cpu-still", still, "%");
            Figures.Add("idle-cpu-ratio", moving / bare, "x");
            Figures.Add("idle-cpu-still-ratio", still / bare, "x");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>The floor's process: a raylib window at 60 fps clearing itself, as a program without the platform draws an empty screen.</summary>
    public static int RunBareIdle()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.SetTargetFPS(60);
        Console.WriteLine(StartupSuite.BareReady);
        var watch = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && watch.Elapsed.TotalSeconds < Settle + Seconds + 20)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
        return 0;
    }

    private static double Median(string file, string[] arguments, string marker)
    {
        // A launch that dies before its line (the graphics stack of a loaded machine) is said and run again, at most as
        // often as there are launches.
        var failures = 0;
        double Measured()
        {
            while (true)
            {
                try
                {
                    return Share(file, arguments, marker);
                }
                catch (InvalidOperationException e) when (++failures <= Launches)
                {
                    Console.WriteLine($"idle: {e.Message}; launched again");
                }
            }
        }

        var shares = Enumerable.Range(0, Launches).Select(_ => Measured()).Order().ToList();
        Console.WriteLine($"idle: {Path.GetFileName(file)} {string.Join(' ', arguments.Where(a => !a.Contains('/')))}: {string.Join(", ", shares.Select(s => s.ToString("0.0")))} % of a core");
        return shares[shares.Count / 2];
    }

    /// <summary>Per cent of one core the process used over <see cref="Seconds"/> seconds, from <see cref="Settle"/> seconds after its marker.</summary>
    private static double Share(string file, string[] arguments, string marker)
    {
        var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["THUMPMETER_CONSENT_WINDOW"] = "off";
        using var process = Process.Start(info)!;
        var seen = new ManualResetEventSlim();
        DataReceivedEventHandler look = (_, e) =>
        {
            if (e.Data?.Contains(marker, StringComparison.Ordinal) == true)
            {
                seen.Set();
            }
        };
        process.OutputDataReceived += look;
        process.ErrorDataReceived += look;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!seen.Wait(TimeSpan.FromSeconds(30)))
            {
                throw new InvalidOperationException($"{file} never printed \"{marker}\"");
            }

            Thread.Sleep(TimeSpan.FromSeconds(Settle));
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(Seconds));
            process.Refresh();
            return (process.TotalProcessorTime - cpu).TotalSeconds / watch.Elapsed.TotalSeconds * 100;
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(true);
            }

            process.WaitForExit();
        }
    }
}
