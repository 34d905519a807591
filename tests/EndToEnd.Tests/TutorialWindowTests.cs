/*
 * Walks the program's first run by key presses and mouse clicks, then starts it again on the same
 * data folder to see that the progress was kept. The nested Program class owns the first process
 * and collects its stderr, and the test waits for a log line before each next input, so that
 * clicks land on the stage they are meant for. The first process is stopped before the second
 * starts, since both use the same folder. The second run is judged by its log and by the button's
 * pixels in its screenshot.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>The first run in the real window, driven by real X input: the permission dialog, the stages, and the next start.</summary>
public sealed class TutorialWindowTests : IDisposable
{
    /// <summary>
    /// Bounds three waits: for a log line, for the exit after SIGTERM, and for the whole second
    /// run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private readonly string _folder = Directory.CreateTempSubdirectory("thumpmeter-tutorial-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private string Data => Path.Combine(_folder, "data");

    /// <summary>The window's stage button: the reference canvas's (0, -580) in the 540 × 960 window.</summary>
    private const int StageButtonX = 270, StageButtonY = 770;

    [RequiresFact(Requirement.WindowInput)]
    public void A_fresh_data_folder_walks_the_dialog_and_every_stage_and_the_next_start_opens_at_the_connect_stage()
    {
        // Null when no private display could be started; the display named by DISPLAY is then
        // used. It stays open to the end of the method because the second run needs it too.
        using var display = PrivateDisplay.TryStart();
        var name = display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY")!;
        using (var run = Start(name))
        {
            run.WaitFor("Permission android.permission.RECORD_AUDIO requested");
            // The search prints one window id per line, and --sync makes it wait until a match
            // exists. The anchored pattern keeps out windows whose titles merely contain the name.
            var window = XInput.Run(name, "search", "--sync", "--name", "^Thumpmeter$").Split('\n')[0].Trim();
            // Enter is the dialog's Allow; a window just mapped may not have the keyboard yet, so it is pressed until heard.
            XInput.Run(name, "mousemove", "--window", window, "270", "100");
            // Twenty presses half a second apart give about 10 seconds; the WaitFor below still
            // allows for an answer logged late.
            for (var attempt = 0; attempt < 20 && !run.Said("Permission android.permission.RECORD_AUDIO granted"); attempt++)
            {
                XInput.Run(name, "key", "Return");
                Thread.Sleep(500);
            }

            run.WaitFor("Permission android.permission.RECORD_AUDIO granted");
            run.WaitFor("Tutorial: stage 'ConnectDeviceToAudio'");
            // The canvas is measured from its centre with y upwards, and the window shows it at
            // half size: x = 540 / 2 + 0 = 270, y = 960 / 2 + 580 / 2 = 770. Both stages have
            // their button there, so the second click must wait for the second stage's line.
            XInput.Click(name, window, StageButtonX, StageButtonY);
            run.WaitFor("Tutorial: stage 'MicrophoneIsTuned'");
            XInput.Click(name, window, StageButtonX, StageButtonY);
            run.WaitFor("Tutorial: complete");

            // Read while the program is still running: completion must already be on disk when it
            // is logged, not just after a clean exit.
            using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json"))))
            {
                Assert.Equal(1, prefs.RootElement.GetProperty("values").GetProperty("TUTORIAL_COMPLETED").GetProperty("int").GetInt32());
            }

            // Compares the whole text, so a second permission or different spacing fails too.
            Assert.Equal("{\"android.permission.RECORD_AUDIO\":\"granted\"}", File.ReadAllText(Path.Combine(Data, "permissions.json")));
            Assert.Equal(0, run.Stop());
        }

        var shot = Path.Combine(_folder, "second.png");
        var (code, _, stderr) = ProgramRun.Run(Wait, new Dictionary<string, string> { ["DISPLAY"] = name },
            "--verbose", "--output", "null", "--lang", "en-US", "--data-dir", Data, "--screenshot", shot, "--screenshot-after", "2");
        Assert.True(code == 0, stderr);
        Assert.Contains("Tutorial: stage 'ConnectDeviceToAudio'", stderr);
        // The grant stored by the first run must be enough: no permission is asked for again.
        Assert.DoesNotContain("requested", stderr);
        Assert.DoesNotContain("MicrophoneIsTuned", stderr);
        var picture = ScreenCapture.ReadPng(shot);
        // The connect stage's button in the accent colour, and no dialog darkening the window.
        var accent = 0;
        // Scans 300 × 50 = 15,000 pixels centred on the button at (270, 770). The 5,000 required
        // below is a third of them, which leaves room for pixels of other colours.
        for (var y = 745; y < 795; y++)
        {
            for (var x = 120; x < 420; x++)
            {
                var (r, g, b, _) = picture[x, y];
                // Each channel may differ by up to 23, so red must be 232 to 255, green 115 to 161
                // and blue 8 to 54.
                accent += Math.Abs(r - 0xFF) < 24 && Math.Abs(g - 0x8A) < 24 && Math.Abs(b - 0x1F) < 24 ? 1 : 0;
            }
        }

        Assert.True(accent > 5000, $"the connect stage's button is not shown ({accent} accent pixels)");
    }

    private Program Start(string display) => new(display, Data);

    /// <summary>The program in its window on a fresh data folder, asking for the microphone as for a user (no --mic).</summary>
    private sealed class Program : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled on the process's reader threads while the test thread searches it, hence the lock
        /// in the handler and in Said.
        /// </summary>
        private readonly StringBuilder _log = new();

        public Program(string display, string data)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The 120 seconds end the program by itself if nothing stops it earlier.
            foreach (var arg in new[] { ProgramRun.ProgramDll, "--verbose", "--output", "null", "--lang", "en-US", "--data-dir", data, "--run-seconds", "120" })
            {
                info.ArgumentList.Add(arg);
            }

            info.Environment["DISPLAY"] = display;
            info.Environment[ProgramRun.ConsentWindowVariable] = "off";
            _process = Process.Start(info)!;
            // Attached before reading begins, so no line is missed. At the end of the stream Data
            // is null, which adds just an empty line.
            _process.ErrorDataReceived += (_, e) =>
            {
                lock (_log)
                {
                    _log.AppendLine(e.Data);
                }
            };
            // Standard output is read and dropped; left unread, a full pipe would block the
            // program.
            _process.OutputDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
        }

        public bool Said(string line)
        {
            // Searches the log from its beginning, so a line said earlier still counts. WaitFor
            // therefore cannot be used to wait for a second occurrence of the same text.
            lock (_log)
            {
                return _log.ToString().Contains(line, StringComparison.Ordinal);
            }
        }

        public void WaitFor(string line)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < Wait)
            {
                if (Said(line))
                {
                    return;
                }

                // Fails at once with the log when the program has died, instead of waiting out the
                // full minute.
                Assert.False(_process.HasExited, $"the program ended before \"{line}\":\n{_log}");
                Thread.Sleep(50);
            }

            Assert.Fail($"no \"{line}\" within {Wait}:\n{_log}");
        }

        /// <summary>Ends the run as Ctrl+C does; its exit code.</summary>
        public int Stop()
        {
            // Process.Kill would send SIGKILL, which a program cannot handle; SIGTERM lets it shut
            // down and choose its exit code.
            using (var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", _process.Id.ToString()]) { UseShellExecute = false }))
            {
                kill!.WaitForExit(5000);
            }

            Assert.True(_process.WaitForExit(Wait), "the program did not end on SIGTERM");
            return _process.ExitCode;
        }

        public void Dispose()
        {
            // Still running here when an assertion failed before Stop; the whole process tree is
            // then killed.
            if (!_process.HasExited)
            {
                _process.Kill(true);
            }

            _process.Dispose();
        }
    }
}
