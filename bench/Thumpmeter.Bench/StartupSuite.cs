using System.Diagnostics;
using Raylib_cs;
using Thumpmeter.Platform.Desktop.Windowing;

namespace Thumpmeter.Bench;

/// <summary>
/// Start-up as the user meets it, in fresh processes: from launching the program to its first window frame
/// ("startup-first-frame", needs a display) and to a headless --autotest playing its track
/// ("startup-autotest"), each beside its floor in the same run: this bench's own process opening a bare raylib
/// window and drawing one frame ("startup-bare-raylib"), and starting and printing a line ("startup-bare-dotnet").
/// Medians of five launches after one to warm the disk cache. The same two figures of the program published as the
/// release archives ship it (ahead-of-time compiled) follow as "startup-first-frame-published" and
/// "startup-autotest-published".
/// </summary>
public sealed class StartupSuite : IBenchSuite
{
    private const int Launches = 5;
    public const string BareProcess = "--bare-process";
    public const string BareWindow = "--bare-window";
    public const string BareReady = "bare: ready";

    public string Name => "startup";

    public void Run()
    {
        var program = ProgramPath();
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"startup: the program is not built at {program}");
            return;
        }

        var data = Directory.CreateTempSubdirectory("thumpmeter-bench-startup").FullName;
        try
        {
            // The markers are log lines, which reach standard error with --verbose only.
            string[] audio = ["--verbose", "--data-dir", data, "--output", "null", "--mic", "simulated-car", "--run-seconds", "1"];
            var autotest = Median(program, [.. audio, "--headless", "--autotest", "Bass Beat"], "Autotest: testing");
            var bare = Median(Environment.ProcessPath!, [BareProcess], BareReady);
            Figures.Add("startup-autotest", autotest, "ms");
            Figures.Add("startup-bare-dotnet", bare, "ms");
            if (DisplayProbe.FindProblem() is { } problem)
            {
                Console.Error.WriteLine($"startup: no first-frame figures without a display ({problem}); run under xvfb-run");
                return;
            }

            Figures.Add("startup-first-frame", Median(program, audio, "Window: first frame shown"), "ms");
            Figures.Add("startup-bare-raylib", Median(Environment.ProcessPath!, [BareWindow], BareReady), "ms");
            if (Publish() is { } shipped)
            {
                Figures.Add("startup-first-frame-published", Median(shipped, audio, "Window: first frame shown"), "ms");
                Figures.Add("startup-autotest-published", Median(shipped, [.. audio, "--headless", "--autotest", "Bass Beat"], "Autotest: testing"), "ms");
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The program as the release archives ship it (self-contained, compiled ahead with ReadyToRun into one composite image, as
    /// tools/release.sh publishes it) for this machine, published into the temporary folder; null, with a line, when
    /// it cannot be published here (no runtime packs offline).
    /// </summary>
    private static string? Publish()
    {
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        var output = Path.Combine(Path.GetTempPath(), "thumpmeter-bench-published");
        var info = new ProcessStartInfo("dotnet",
        [
            "publish", Path.Combine(root, "src", "Thumpmeter", "Thumpmeter.csproj"), "-c", "Release",
            "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained",
            "-p:PublishReadyToRun=true", "-o", output, "-v", "quiet", "-nologo",
        ])
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        var said = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var program = Path.Combine(output, OperatingSystem.IsWindows() ? "Thumpmeter.exe" : "Thumpmeter");
        if (process.ExitCode != 0 || !File.Exists(program))
        {
            Console.WriteLine($"startup: the program could not be published as released (exit code {process.ExitCode}); no -published figures\n{said.Result}{errors}".TrimEnd());
            return null;
        }

        return program;
    }

    /// <summary>The floors' processes: print a line (after one raylib frame for the window) and exit.</summary>
    public static int RunBare(string mode)
    {
        if (mode == BareWindow)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(540, 960, "bare");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            Console.WriteLine(BareReady);
            Raylib.CloseWindow();
            return 0;
        }

        Console.WriteLine(BareReady);
        return 0;
    }

    /// <summary>The program's own build beside this one (same configuration).</summary>
    public static string ProgramPath()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/', '\\')).Parent!.Name;
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        var name = OperatingSystem.IsWindows() ? "Thumpmeter.exe" : "Thumpmeter";
        return Path.Combine(root, "src", "Thumpmeter", "bin", configuration, "net10.0", name);
    }

    private static double Median(string file, string[] arguments, string marker)
    {
        // A launch that dies before its line (a crash in the graphics stack of a loaded machine) is reported and run
        // again, at most as often as there are launches, so one bad start neither ends the run nor hides in a figure.
        var failures = 0;
        double Timed()
        {
            while (true)
            {
                try
                {
                    return Launch(file, arguments, marker);
                }
                catch (InvalidOperationException e) when (++failures <= Launches)
                {
                    Console.WriteLine($"startup: {e.Message}; launched again");
                }
            }
        }

        Timed();
        var times = Enumerable.Range(0, Launches).Select(_ => Timed()).Order().ToList();
        Console.WriteLine($"startup: {Path.GetFileName(file)} {string.Join(' ', arguments.Where(a => a.StartsWith("--", StringComparison.Ordinal)))}: {string.Join(", ", times.Select(t => t.ToString("0")))} ms to \"{marker}\"");
        return times[times.Count / 2];
    }

    /// <summary>Milliseconds from starting the process to the line holding <paramref name="marker"/> on its standard output or error.</summary>
    private static double Launch(string file, string[] arguments, string marker)
    {
        var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var seen = new TaskCompletionSource<double>();
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        DataReceivedEventHandler look = (_, e) =>
        {
            if (e.Data?.Contains(marker, StringComparison.Ordinal) == true)
            {
                seen.TrySetResult(watch.Elapsed.TotalMilliseconds);
            }
        };
        process.OutputDataReceived += look;
        process.ErrorDataReceived += look;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(30_000))
        {
            process.Kill(true);
        }

        process.WaitForExit();
        return seen.Task.IsCompleted ? seen.Task.Result : throw new InvalidOperationException($"{file} never printed \"{marker}\" (exit code {process.ExitCode})");
    }
}
