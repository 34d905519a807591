/*
 * Starts the real program as a child process and judges it from outside, by its exit code, its log
 * on standard error and the analytics file it leaves in its data folder. The headless tests write
 * the consent answer before the run, or leave it out, and read the file once the program has
 * ended. The window test starts a display and a window manager, learns from a screenshot where the
 * two policy buttons are, and then clicks them in two further runs driven through WindowRun. Runs
 * never share a data folder: all are subfolders of one temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>
/// The analytics file of the real program on a fresh data folder: the session's start and end reach it once the
/// base policy is accepted, whichever way the run ends, and nothing does while it is refused or not answered.
/// </summary>
public sealed class AnalyticsEndToEndTests : IDisposable
{
    private const string FileName = "analytics.jsonl";
    /// <summary>
    /// The limit for one wait, not for a whole test: a program run, the search for the window, a
    /// log line and the exit after closing each get the full ninety seconds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row has a folder of its own
    /// and fixed names such as "accepted" cannot meet an earlier row's files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("thumpmeter-analytics-e2e-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private string Data(string name) => Path.Combine(_folder, name);

    /// <summary>The consent plugin's state with the base policy answered, as a user's earlier run left it.</summary>
    private static void Answered(string data, string answer)
    {
        // The program has not run yet, so its data folder has to be made here before the file can
        // be written.
        Directory.CreateDirectory(data);
        // Only the base answer varies; the register answer stays pending. The answer goes into the
        // JSON unescaped, so it must be a plain word.
        File.WriteAllText(Path.Combine(data, "consent.json"),
            $"{{\"base\": \"{answer}\", \"base_time\": \"2026-01-02T03:04:05.0000000+00:00\", \"register\": \"pending\", \"register_time\": null}}");
    }

    /// <summary>"call first-argument" for each line of the file; null when there is no file.</summary>
    private static List<string>? Events(string data)
    {
        var path = Path.Combine(data, FileName);
        if (!File.Exists(path))
        {
            // Null is kept apart from an empty list: a file without lines gives an empty list, so
            // the tests that expect null also fail on a file that was created but left empty.
            return null;
        }

        return File.ReadAllLines(path).Select(line =>
        {
            using var record = JsonDocument.Parse(line);
            var root = record.RootElement;
            // A record needs a time that parses; the whole line is the failure message.
            Assert.True(DateTimeOffset.TryParse(root.GetProperty("time").GetString(), out _), line);
            var arguments = root.GetProperty("arguments");
            // A record with call "logEvent" and arguments ["Start_session", ...] becomes "logEvent
            // Start_session"; with no arguments the call's name stands alone.
            return root.GetProperty("call").GetString() + (arguments.GetArrayLength() > 0 ? " " + arguments[0].GetString() : "");
        }).ToList();
    }

    /// <summary>
    /// Two ways to end without help from outside: a time limit, and one finished test of a track.
    /// The first value only labels a failure.
    /// </summary>
    public static TheoryData<string, string[]> Endings() => new()
    {
        { "--run-seconds", ["--headless", "--mic", "none", "--run-seconds", "2"] },
        { "--autotest", ["--headless", "--output", "null", "--mic", "simulated-car:bass=12", "--autotest", "Deep Tones"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_accepted_policy_has_the_session_start_and_end_in_the_file_when_the_run_ends_by_itself(string ending, string[] args)
    {
        var data = Data("accepted");
        Answered(data, "accepted");

        var (code, _, stderr) = ProgramRun.Run(Wait, null, [.. args, "--verbose", "--data-dir", data]);

        Assert.True(code == 0, ending + ": " + stderr);
        // The whole list is compared, so a repeated, missing or additional event fails as much as
        // a wrong order.
        Assert.Equal(["logEvent Start_session", "logEvent End_session"], Events(data));
        Assert.Contains("event(s) written to", stderr);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData(null)]
    public void A_refused_or_unanswered_policy_leaves_no_file(string? answer)
    {
        var data = Data("not-accepted");
        // Null stands for a first start: no consent file is written, and the policy is still
        // unanswered when the run ends.
        if (answer is not null)
        {
            Answered(data, answer);
        }

        var (code, _, stderr) = ProgramRun.Run(Wait, null, "--headless", "--verbose", "--mic", "none", "--run-seconds", "2", "--data-dir", data);

        Assert.True(code == 0, stderr);
        Assert.Null(Events(data));
        // Both cases leave no file, so only the log tells them apart: an unanswered policy holds
        // the event, a refused one turns it away.
        Assert.Contains(answer is null ? "Analytics plugin: logEvent End_session held until the base policy is accepted"
            : "Analytics plugin: logEvent End_session not recorded: the base policy was refused", stderr);
        Assert.DoesNotContain("written to", stderr);
    }

    [RequiresFact(Requirement.WindowManager)]
    public void In_the_window_accept_records_the_session_until_the_window_is_closed_and_decline_records_nothing()
    {
        using var display = PrivateDisplay.TryStart() ?? throw new InvalidOperationException("no X server could be started");
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        using var manager = Start("/usr/bin/openbox", environment, "--sm-disable");
        try
        {
            // The points are found once and used in both runs below, which relies on the policy
            // window being laid out the same each time; the language and the tutorial option are
            // therefore the same in all three starts.
            var (accept, decline) = FindConsentButtons(environment);

            var accepted = Data("window-accepted");
            using (var run = new WindowRun(environment, accepted))
            {
                // A click sent before the policy window is shown would miss its button, so the log
                // line is awaited first.
                run.WaitFor("Consent plugin: policy window shown for the base policy");
                run.Click(accept);
                // The program waits behind the policy window, as behind a system dialog: its session starts after the answer.
                run.WaitFor("Analytics plugin: logEvent Start_session recorded", "Analytics plugin: the base policy is accepted: 1 held event(s) go to the file");
                // Close comes before the look at the log, because it returns only when the program
                // has ended and its last output has been read.
                Assert.Equal(0, run.Close());
                Assert.Contains("Analytics plugin: logEvent End_session recorded", run.Log);
            }

            Assert.Equal(["logEvent Start_session", "logEvent End_session"], Events(accepted));

            var declined = Data("window-declined");
            using (var run = new WindowRun(environment, declined))
            {
                run.WaitFor("Consent plugin: policy window shown for the base policy");
                run.Click(decline);
                run.WaitFor("Analytics plugin: logEvent Start_session not recorded: the base policy was refused",
                    "Analytics plugin: the base policy was refused: 1 held event(s) dropped");
                Assert.Equal(0, run.Close());
            }

            Assert.Null(Events(declined));
            // The stored answer shows that the program did write to this folder, so the missing
            // analytics file is due to the refusal and not to a wrong path.
            Assert.True(File.Exists(Path.Combine(declined, "consent.json")));
        }
        finally
        {
            // Disposing a Process only releases the handle; without the kill the window manager
            // would go on running.
            manager.Kill();
        }
    }

    /// <summary>
    /// Where the first start's policy window draws Accept and Decline: a screenshot run on a fresh folder (which
    /// leaves the policy unanswered) shows them; Accept is the accent-coloured button, Decline the one beside it.
    /// </summary>
    private (Point Accept, Point Decline) FindConsentButtons(IDictionary<string, string> environment)
    {
        var shot = Path.Combine(_folder, "consent.png");
        // A copy, so that the variable does not reach the window runs, which are given the
        // caller's dictionary.
        var asking = new Dictionary<string, string>(environment) { [ProgramRun.ConsentWindowVariable] = "on" };
        var (code, _, stderr) = ProgramRun.Run(Wait, asking, "--output", "null", "--mic", "simulated-car", "--no-tutorial", "--lang", "en-US",
            "--data-dir", Data("screenshot"), "--screenshot", shot, "--screenshot-after", "3");
        Assert.True(code == 0, stderr);
        var picture = ScreenCapture.ReadPng(shot);
        // Rows with a long run of the accent, grouped into bands of touching rows: the tallest band is the button
        // (the privacy link's underline is a band of a pixel or two).
        var bands = new List<(int Top, int Bottom, int Left, int Right)>();
        for (var y = 0; y < picture.Height; y++)
        {
            // -1 marks a row without any accent pixel; its width is then 0 and the row is skipped.
            int left = -1, right = -1;
            for (var x = 0; x < picture.Width; x++)
            {
                // Four bytes a pixel, row after row from the top.
                var i = (y * picture.Width + x) * 4;
                if (Math.Abs(picture.Rgba[i] - 107) < 12 && Math.Abs(picture.Rgba[i + 1] - 163) < 12 && Math.Abs(picture.Rgba[i + 2] - 255) < 12)
                {
                    left = left < 0 ? x : left;
                    right = x;
                }
            }

            // The width runs from the first accent pixel to the last, gaps included, so label text
            // in another colour does not split a row. Columns 200 to 259 give 59 and are skipped;
            // 200 to 260 give 60 and count.
            if (right - left < 60)
            {
                continue;
            }

            // Only the row directly below the last band extends it, and the band widens to cover
            // both. After a band ending at row 340, a hit in row 341 joins it, while one in row
            // 342 opens a new band.
            if (bands.Count > 0 && bands[^1].Bottom == y - 1)
            {
                var band = bands[^1];
                bands[^1] = (band.Top, y, Math.Min(band.Left, left), Math.Max(band.Right, right));
            }
            else
            {
                bands.Add((y, y, left, right));
            }
        }

        // MaxBy throws on an empty list of tuples, so this check comes first and gives a readable
        // reason.
        Assert.True(bands.Count > 0, $"no Accept button in {shot}");
        var button = bands.MaxBy(b => b.Bottom - b.Top);
        Assert.True(button.Bottom - button.Top > 20, $"no Accept button in {shot}");
        // The middle of the band. For columns 280 to 480 Accept is at 380, and Decline below comes
        // out at 380 - 200 - 14 = 166 in the same row.
        var accept = new Point((button.Left + button.Right) / 2, (button.Top + button.Bottom) / 2);
        // Decline has the same size, one gap to the left.
        var decline = new Point(accept.X - (button.Right - button.Left) - 14, accept.Y);
        return (accept, decline);
    }

    /// <summary>
    /// Measured in pixels of the screenshot and used as window coordinates, so the two must have
    /// the same scale.
    /// </summary>
    private readonly record struct Point(int X, int Y);

    private static Process Start(string program, IDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }

        var process = Process.Start(info)!;
        // The output is read and thrown away: a redirected pipe that nobody reads fills up and
        // blocks the child.
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>The program in its window on a data folder, as a user starts it; its log is read as it goes.</summary>
    private sealed class WindowRun : IDisposable
    {
        private readonly IDictionary<string, string> _environment;
        private readonly Process _process;
        /// <summary>
        /// Standard error only. The process's reader callbacks append while the test reads, so each
        /// access takes the lock on this object.
        /// </summary>
        private readonly StringBuilder _log = new();
        private readonly string _window;

        /// <summary>
        /// Returns only when the window is visible, so the other methods can rely on its id; it
        /// fails if the program ends first or the time runs out.
        /// </summary>
        public WindowRun(IDictionary<string, string> environment, string data)
        {
            _environment = environment;
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { ProgramRun.ProgramDll, "--verbose", "--output", "null", "--mic", "simulated-car", "--no-tutorial", "--lang", "en-US", "--data-dir", data })
            {
                info.ArgumentList.Add(arg);
            }

            foreach (var (key, value) in environment)
            {
                info.Environment[key] = value;
            }

            _process = Process.Start(info)!;
            _process.ErrorDataReceived += (_, e) =>
            {
                lock (_log)
                {
                    _log.AppendLine(e.Data);
                }
            };
            _process.OutputDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            var found = string.Empty;
            while (watch.Elapsed < Wait && found.Length == 0)
            {
                Assert.False(_process.HasExited, "the program ended before its window appeared:\n" + Log);
                // The first id is taken if several windows match. With no match the output is
                // empty, Split still gives one empty string, and the loop tries again after 200
                // ms.
                found = XInput.Run(environment, "search", "--onlyvisible", "--name", "^Thumpmeter$").Split('\n')[0].Trim();
                Thread.Sleep(found.Length == 0 ? 200 : 0);
            }

            Assert.True(found.Length > 0, "no program window:\n" + Log);
            _window = found;
        }

        public string Log
        {
            get
            {
                lock (_log)
                {
                    return _log.ToString();
                }
            }
        }

        /// <summary>Waits until the log has one of <paramref name="lines"/>.</summary>
        public void WaitFor(params string[] lines)
        {
            var watch = Stopwatch.StartNew();
            var wanted = string.Join("\" or \"", lines);
            // The whole log is searched on each pass, so a line written before the call counts
            // too.
            while (!lines.Any(line => Log.Contains(line, StringComparison.Ordinal)))
            {
                Assert.False(_process.HasExited, $"the program ended before \"{wanted}\":\n{Log}");
                Assert.True(watch.Elapsed < Wait, $"no \"{wanted}\" within {Wait}:\n{Log}");
                Thread.Sleep(50);
            }
        }

        /// <summary>A click of the left button at a point of the window, held over a few frames.</summary>
        public void Click(Point at)
        {
            XInput.Click(_environment, _window, at.X, at.Y);
        }

        /// <summary>Closes the window as a user does (Alt+F4, the window manager's close); the exit code.</summary>
        public int Close()
        {
            // The key must find the window active, so the activation is waited for before Alt+F4
            // is sent.
            XInput.Run(_environment, "windowactivate", "--sync", _window);
            XInput.Run(_environment, "key", "--window", _window, "alt+F4");
            Assert.True(_process.WaitForExit(Wait), "the program did not end when its window was closed:\n" + Log);
            // The wait with a limit can return while output callbacks are still pending; this one
            // also waits for the end of the streams, so Log is complete afterwards.
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            // Still running here means that a check failed before Close; the program is then ended
            // with its child processes.
            if (!_process.HasExited)
            {
                _process.Kill(true);
            }

            _process.Dispose();
        }
    }
}
