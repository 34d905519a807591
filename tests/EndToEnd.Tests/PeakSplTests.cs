using System.Diagnostics;
using System.Text.Json;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>--burp in the real program on the simulated car: the documented JSON line, and the refusal of a clipped microphone.</summary>
public sealed class PeakSplTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("thumpmeter-burp-").FullName;
        try
        {
            return ProgramRun.Run(Timeout, null, ["--headless", "--output", "null", .. args, "--data-dir", folder]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_burp_prints_its_held_levels_and_a_clipped_microphone_is_refused_with_its_code()
    {
        // Side by side: each run takes its countdown and tone in real time.
        var runs = await Task.WhenAll(
            Task.Run(() => Run("--mic", "simulated-car", "--burp", "50:2", "--calibration-offset", "120")),
            Task.Run(() => Run("--mic", "simulated-car:bass=40", "--burp", "50:4", "--burp-level", "0", "--calibration-offset", "120")));

        var (code, stdout, stderr) = runs[0];
        Assert.True(code == 0, $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");
        var line = JsonDocument.Parse(Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))).RootElement;
        Assert.Equal(["hz", "seconds", "unit", "LZFmax", "LCFmax", "LCpeak", "overload"], line.EnumerateObject().Select(p => p.Name));
        Assert.Equal((50.0, 2.0, "dB SPL", false), (line.GetProperty("hz").GetDouble(), line.GetProperty("seconds").GetDouble(), line.GetProperty("unit").GetString(), line.GetProperty("overload").GetBoolean()));
        // A −12 dBFS tone through the simulated cabin's 18 dB of attenuation, read with a 120 dB offset.
        Assert.Equal(90.0, line.GetProperty("LZFmax").GetDouble(), 0.5);

        (code, stdout, stderr) = runs[1];
        Assert.True(code == 13, $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");
        var refused = JsonDocument.Parse(Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))).RootElement;
        Assert.True(refused.GetProperty("overload").GetBoolean());
        Assert.Contains("--burp: refused: the microphone clipped", stderr);
    }
}

/// <summary>
/// The peak-SPL window driven with real X input under a window manager: the tone starts after the warning and the
/// countdown, and Stop, Escape and minimising the window each end it.
/// </summary>
public sealed class PeakSplWindowTests
{
    private const string ToneStarted = "Peak SPL: a 10 s tone at 50 Hz";

    [RequiresFact(Requirement.WindowManager)]
    public async Task Stop_Escape_and_minimising_the_window_end_the_tone()
    {
        // Side by side, each on a display and window manager of its own.
        var runs = await Task.WhenAll(
            Task.Run(() => Drive("Stop")), Task.Run(() => Drive("Escape")), Task.Run(() => Drive("the focus loss")));
        foreach (var (how, log) in runs)
        {
            Assert.True(log.Contains(ToneStarted, StringComparison.Ordinal), $"{how}: the tone never started\n{log}");
            Assert.True(log.Contains($"Peak SPL: the tone was stopped by {how}", StringComparison.Ordinal), $"{how}: not stopped by it\n{log}");
            Assert.DoesNotContain("Peak SPL: a burp at", log);
        }
    }

    private static (string How, string Log) Drive(string how)
    {
        using var display = PrivateDisplay.TryStart() ?? throw new InvalidOperationException("no X server could be started");
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["THUMPMETER_CONSENT_WINDOW"] = "off" };
        using var manager = Process.Start(new ProcessStartInfo("/usr/bin/openbox", "--sm-disable")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display.Name },
        })!;
        var data = Directory.CreateTempSubdirectory("thumpmeter-burp-window-").FullName;
        try
        {
            var run = Task.Run(() => ProgramRun.Run(TimeSpan.FromSeconds(90), environment,
                "--output", "null", "--mic", "simulated-car", "--no-tutorial", "--run-seconds", "30", "--data-dir", data));
            var window = WaitFor(() => XInput.Run(environment, "search", "--onlyvisible", "--name", "^Thumpmeter$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault());
            var log = Path.Combine(data, "logs", "thumpmeter.log");
            WaitFor(() => Read(log).Contains("Scene 'Main' loaded", StringComparison.Ordinal) ? "" : null);
            // The start window's Peak SPL button, the Start button, then the warning's confirmation (540 × 960 window pixels).
            XInput.Click(environment, window, 60, 128);
            Thread.Sleep(500);
            XInput.Click(environment, window, 145, 630);
            Thread.Sleep(500);
            XInput.Click(environment, window, 270, 590);
            WaitFor(() => Read(log).Contains(ToneStarted, StringComparison.Ordinal) ? "" : null);
            switch (how)
            {
                case "Stop":
                    XInput.Click(environment, window, 395, 630);
                    break;
                case "Escape":
                    XInput.Run(environment, "keydown", "--window", window, "Escape");
                    Thread.Sleep(150);
                    XInput.Run(environment, "keyup", "--window", window, "Escape");
                    break;
                default:
                    XInput.Run(environment, "windowminimize", window);
                    break;
            }

            WaitFor(() => Read(log).Contains("Peak SPL: the tone was stopped", StringComparison.Ordinal) ? "" : null);
            run.Wait();
            return (how, Read(log));
        }
        finally
        {
            manager.Kill();
            Directory.Delete(data, true);
        }
    }

    private static string Read(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Polls until <paramref name="find"/> gives a value (the program's own pace, not a guessed delay), at most 30 s.</summary>
    private static string WaitFor(Func<string?> find)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (find() is { } found)
            {
                return found;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("the program did not get there within 30 s");
    }
}
