using System.Diagnostics;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>The real program quitting while its file dialog helper is still open: the helper ends with it.</summary>
public sealed class FileDialogQuitTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private readonly string _folder = Directory.CreateTempSubdirectory("thumpmeter-dialog-quit-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [RequiresFact(Requirement.WindowInput)]
    public async Task A_file_dialog_still_open_when_the_run_ends_ends_with_it()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var display = PrivateDisplay.TryStart();
        var name = display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY")!;
        // A stand-in for the desktop's dialog helper, first on PATH: it stays open until it is ended.
        var helpers = Directory.CreateDirectory(Path.Combine(_folder, "bin")).FullName;
        var pidFile = Path.Combine(_folder, "helper.pid");
        var helper = Path.Combine(helpers, "zenity");
        File.WriteAllText(helper, $"#!/bin/sh\necho $$ > '{pidFile}.tmp' && mv '{pidFile}.tmp' '{pidFile}'\nexec sleep 300\n");
        File.SetUnixFileMode(helper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var data = Path.Combine(_folder, "data");
        var environment = new Dictionary<string, string>
        {
            ["DISPLAY"] = name,
            ["PATH"] = helpers + ":" + Environment.GetEnvironmentVariable("PATH"),
            [ProgramRun.ConsentWindowVariable] = "off",
        };

        var run = Task.Run(() => ProgramRun.Run(TimeSpan.FromSeconds(120), environment,
            "--no-tutorial", "--verbose", "--output", "null", "--mic", "simulated-car", "--lang", "en-US", "--data-dir", data, "--run-seconds", "10"));
        var log = Path.Combine(data, "logs", "thumpmeter.log");
        var clock = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("Scene 'Main' loaded", StringComparison.Ordinal)))
        {
            Assert.True(clock.Elapsed < Wait && !run.IsCompleted, "the program did not reach its main scene");
            await Task.Delay(50);
        }

        var window = XInput.Run(name, "search", "--sync", "--name", "^Thumpmeter$").Split('\n')[0].Trim();
        // The start window's Change, then the list's Add tracks (window 540 x 960), then Enter allows reading files.
        XInput.Click(name, window, 440, 256);
        await Task.Delay(800);
        XInput.Click(name, window, 270, 830);
        while (!File.Exists(pidFile))
        {
            Assert.True(clock.Elapsed < Wait * 2 && !run.IsCompleted, "the file dialog helper was not started");
            XInput.Run(name, "key", "Return");
            await Task.Delay(300);
        }

        var pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Running(pid), "the helper ended before the program did");

        // The helper shares the program's output: a helper left open would hold the run's end for its 300 s.
        var (code, _, stderr) = await run.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(code == 0, stderr);
        Assert.Contains("Thumpmeter stopped", stderr);
        clock.Restart();
        while (Running(pid) && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            await Task.Delay(50);
        }

        Assert.False(Running(pid), "the file dialog helper is still open after the program ended");
    }

    /// <summary>Whether the process lives (a zombie whose parent has not reaped it yet counts as ended).</summary>
    private static bool Running(int pid) =>
        File.Exists($"/proc/{pid}/stat") && !File.ReadAllText($"/proc/{pid}/stat").Split(')').Last().TrimStart().StartsWith('Z');

}
