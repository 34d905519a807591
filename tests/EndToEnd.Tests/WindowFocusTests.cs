/*
 * Plays the same autotest twice at once, one window being minimised for a while and the other
 * losing the keyboard to a second window, and compares the measured seconds and the log. Run gives
 * each case its own X display and window manager, and Drive starts the autotest on a task while
 * its own thread works the window through xdotool. The display travels in the environment
 * dictionary handed to the child processes, which is how program, window manager and xdotool meet
 * on the same one.
 */
using System.Diagnostics;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>
/// The application focus on a desktop, with real X input under a window manager: minimising the window sends the
/// program to the background (the test track is muted), another window taking the keyboard does not.
/// </summary>
public class WindowFocusTests
{
    /// <summary>
    /// Matched against the program's stderr, so this and the next text must follow the program's
    /// wording.
    /// </summary>
    private const string Background = "Window: minimised or hidden; the program is in the background";
    private const string Foreground = "Window: shown again; the program is in the foreground";

    [RequiresFact(Requirement.WindowManager)]
    public async Task Minimising_mutes_the_test_track_and_another_window_taking_the_keyboard_does_not()
    {
        // Side by side, each on a display and window manager of its own.
        var runs = await Task.WhenAll(Task.Run(() => Run(minimise: false)), Task.Run(() => Run(minimise: true)));

        // Task.WhenAll keeps the order of its arguments: the first result is the run that was not
        // minimised.
        var (code, kept, stdout, stderr) = runs[0];
        Assert.True(code == 0 && kept is not null, $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");
        // Losing the keyboard must not cost a single good second.
        Assert.Equal(kept!.Total, kept.Good);
        Assert.DoesNotContain(Background, stderr);

        (code, var minimised, stdout, stderr) = runs[1];
        Assert.True(code == 0 && minimised is not null, $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");
        Assert.Contains(Background, stderr);
        Assert.Contains(Foreground, stderr);
        // The seconds spent minimised heard no music; the test went on measuring all the while.
        Assert.InRange(minimised!.Total - minimised.Good, 2, 6);
        // The total includes the muted seconds. For example, 30 measured with 4 spent minimised
        // leaves 26 good: the difference of 4 lies within 2 to 6. Had measuring paused meanwhile,
        // the total would be near 26 and fail here.
        Assert.InRange(minimised.Total, 29, 32);
    }

    private static (int, AutotestTests.Result?, string, string) Run(bool minimise)
    {
        using var display = PrivateDisplay.TryStart() ?? throw new InvalidOperationException("no X server could be started");
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        // Declared after the display and so disposed before it; the finally block kills it first,
        // since disposing a Process does not end it.
        using var manager = Start("/usr/bin/openbox", environment, "--sm-disable");
        // Start drains stderr alone; reading stdout here keeps the window manager from blocking on
        // a full pipe.
        manager.BeginOutputReadLine();
        try
        {
            return Drive(environment, minimise);
        }
        finally
        {
            manager.Kill();
        }
    }

    private static (int, AutotestTests.Result?, string, string) Drive(Dictionary<string, string> environment, bool minimise)
    {
        // The call returns when the autotest is over, so it runs on a task while this thread
        // handles the window.
        var test = Task.Run(() => AutotestTests.Autotest(environment,
            "--verbose", "--output", "null", "--mic", "simulated-car:bass=12", "--autotest", "Bass Beat"));
        var window = WaitForWindows(environment, 1)[0];
        // Lets the track get well under way, so that the change of window falls in the middle of
        // the measurement.
        Thread.Sleep(TimeSpan.FromSeconds(8));
        if (minimise)
        {
            Xdotool(environment, "windowminimize", window);
            Thread.Sleep(TimeSpan.FromSeconds(4));
            // Restores the window with much of the track left, so the return to the foreground is
            // logged and music is measured again.
            Xdotool(environment, "windowactivate", window);
        }
        else
        {
            // A second window opens on the same desktop and gets the keyboard, as a click on another program would.
            var data = Directory.CreateTempSubdirectory("thumpmeter-focus-").FullName;
            // The second program gets its own data folder and closes by itself after 8 seconds,
            // while the autotest is still going.
            var other = Task.Run(() => ProgramRun.Run(TimeSpan.FromSeconds(60), environment,
                "--output", "null", "--mic", "none", "--run-seconds", "8", "--data-dir", data));
            // Both windows have the same title, so the second is recognised by having a different
            // id.
            var second = WaitForWindows(environment, 2).First(w => w != window);
            Xdotool(environment, "windowfocus", second);
            // Proves that the keyboard really moved; otherwise the case could pass without having
            // tested anything.
            Assert.NotEqual(window, Xdotool(environment, "getwindowfocus"));
            // The folder can be deleted only once the program using it has ended.
            other.Wait();
            Directory.Delete(data, true);
        }

        return test.Result;
    }

    /// <summary>
    /// Polls every 200 ms until at least the given number of visible windows exist. Minimised
    /// windows are not counted, and a search without a match yields an empty list and another try.
    /// </summary>
    private static List<string> WaitForWindows(IDictionary<string, string> environment, int count)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            var found = Xdotool(environment, "search", "--onlyvisible", "--name", "^Thumpmeter$")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            if (found.Count >= count)
            {
                return found;
            }

            Thread.Sleep(200);
        }

        throw new TimeoutException($"fewer than {count} program windows appeared");
    }

    private static string Xdotool(IDictionary<string, string> environment, params string[] args)
    {
        using var process = Start("/usr/bin/xdotool", environment, args);
        // Read to the end before waiting for the exit, so that a full pipe cannot hold xdotool up.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>
    /// Leaves stdout for the caller to read and drains stderr itself. The caller owns the returned
    /// process and disposes it.
    /// </summary>
    private static Process Start(string program, IDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // Laid over the inherited environment: the given names are replaced and the others stay.
        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }

        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }
}
