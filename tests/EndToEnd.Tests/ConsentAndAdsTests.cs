/*
 * Drives the program in a real window on a private X display and checks the consent window, the
 * terms button and the banner by their effects. Those effects are the consent file, the event
 * record, the log and the pixels of a screenshot. A typical test first takes a screenshot to find
 * or confirm what is shown, then starts a second run as a WindowRun and clicks there by pixel
 * position. Runs within a test share one data folder, so a choice made in one is seen by the next.
 * Files should be judged after the program has ended, except where a test polls for an event.
 */
using System.Diagnostics;
using System.Text;
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.Platform.Tests.Desktop;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>The consent window, the terms buttons and the ads stand-in in the real program, with real X input.</summary>
public sealed class ConsentAndAdsTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("thumpmeter-consent-e2e-");

    /// <summary>
    /// Not created here: a test that starts from nothing leaves it to the program, and the banner
    /// test makes it beforehand.
    /// </summary>
    private string Data => Path.Combine(_root.FullName, "data");

    private string Analytics => Path.Combine(Data, "analytics.jsonl");

    private string Consent => Path.Combine(Data, "consent.json");

    public void Dispose() => _root.Delete(true);

    private string Shot(string name) => Path.Combine(_root.FullName, name);

    /// <summary>
    /// A fixed language keeps the interface from following the machine's locale. The clicks go to
    /// pixel positions, so the runs of a test should be laid out alike.
    /// </summary>
    private static string[] Common(string data) => ["--no-tutorial", "--output", "null", "--mic", "none", "--lang", "en-GB", "--data-dir", data];

    /// <summary>
    /// A missing file counts as no events, so an empty result holds whether the record was never
    /// created or has nothing in it.
    /// </summary>
    private string[] Events() => File.Exists(Analytics) ? File.ReadAllLines(Analytics) : [];

    /// <summary>
    /// The policy window's Accept button on a screenshot, or null when there is none: the tallest band of rows filled
    /// wide with the accent blue (the privacy link's text and underline share the colour but are thin).
    /// </summary>
    private static (int X, int Y, int Width)? AcceptButton(PixelImage image)
    {
        (int Top, int Bottom, int MinX, int MaxX)? best = null, band = null;
        // Scans row by row. A row with more than 100 matching pixels starts a band or extends the
        // current one, and any other row ends it.
        for (var y = 0; y < image.Height; y++)
        {
            int count = 0, minX = int.MaxValue, maxX = -1;
            for (var x = 0; x < image.Width; x++)
            {
                // Four bytes per pixel, row after row: in an image 540 wide, x = 2 and y = 1 start
                // at (540 + 2) * 4 = 2168.
                var i = (y * image.Width + x) * 4;
                // Accepts red from 94 to 120, green from 150 to 176 and blue from 241 up, which
                // leaves room for small differences in shade.
                if (Math.Abs(image.Rgba[i] - 107) < 14 && Math.Abs(image.Rgba[i + 1] - 163) < 14 && image.Rgba[i + 2] > 240)
                {
                    (count, minX, maxX) = (count + 1, Math.Min(minX, x), Math.Max(maxX, x));
                }
            }

            // Extending keeps the top row and widens the left and right limits, so the band ends
            // up as wide as its widest reach.
            band = count > 100 ? band is { } b ? (b.Top, y, Math.Min(b.MinX, minX), Math.Max(b.MaxX, maxX)) : (y, y, minX, maxX) : null;
            // Only a strictly taller band replaces the best one, so of two equal bands the upper
            // one stays.
            if (band is { } current && (best is null || current.Bottom - current.Top > best.Value.Bottom - best.Value.Top))
            {
                best = current;
            }
        }

        // The band must span more than 20 rows to count as a button. Rows 700 to 740 span 40 and
        // give 720 as the centre to click, while a thin line of link text gives null.
        return best is { } found && found.Bottom - found.Top > 20
            ? ((found.MinX + found.MaxX) / 2, (found.Top + found.Bottom) / 2, found.MaxX - found.MinX)
            : null;
    }

    [RequiresFact(Requirement.WindowManager)]
    public void The_first_start_asks_accept_starts_the_record_the_close_ends_it_and_the_next_start_asks_nothing()
    {
        // First start: the window is up, and nothing is recorded while it waits.
        var first = WindowRun.Screenshot(Common(Data), Shot("first.png"), 3);
        Assert.True(first.Code == 0, first.Output);
        var accept = AcceptButton(ScreenCapture.ReadPng(Shot("first.png")));
        Assert.NotNull(accept);
        // The window was shown but not answered, so neither an event nor a consent file may exist
        // yet.
        Assert.Empty(Events());
        Assert.False(File.Exists(Consent));

        // The using statements are undone in reverse order: the program ends first, then the
        // window manager, then the display they both need.
        using (var display = PrivateDisplay.TryStart()!)
        using (var manager = WindowRun.StartWindowManager(display.Name))
        using (var run = new WindowRun(display.Name, [.. Common(Data), "--run-seconds", "60"]))
        {
            // Gives the window time to appear. The click then uses the position found in the
            // earlier screenshot, which holds only while both runs have the same layout.
            Thread.Sleep(3000);
            run.Click(accept.Value.X, accept.Value.Y);
            // The session start must be in the record before the window is closed; this also shows
            // that the click on Accept took effect.
            WindowRun.WaitFor(() => Events().Any(l => l.Contains("\"Start_session\"", StringComparison.Ordinal)), "the session start in the record");
            Assert.DoesNotContain(Events(), l => l.Contains("End_session", StringComparison.Ordinal));
            // This needs the window manager started above, because it is the one that acts on
            // Alt+F4.
            run.CloseWindow();
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not end when its window was closed");
            Assert.True(run.ExitCode == 0, run.Output);
        }

        Assert.Contains("\"base\": \"accepted\"", File.ReadAllText(Consent));
        Assert.Contains(Events(), l => l.Contains("\"End_session\"", StringComparison.Ordinal));

        // Uses the same data folder, so the stored answer must keep the window away.
        var second = WindowRun.Screenshot(Common(Data), Shot("second.png"), 3);
        Assert.True(second.Code == 0, second.Output);
        Assert.Null(AcceptButton(ScreenCapture.ReadPng(Shot("second.png"))));
    }

    [RequiresXdotoolFact]
    public void Declined_nothing_is_recorded_neither_in_that_run_nor_in_the_next()
    {
        var first = WindowRun.Screenshot(Common(Data), Shot("ask.png"), 2.5);
        Assert.True(first.Code == 0, first.Output);
        // The width is needed as well, because Decline is reached from Accept's centre by one
        // button width and a gap of 14 pixels. With a centre at 380 and a width of 180 the click
        // lands at 380 - 180 - 14 = 186.
        var accept = AcceptButton(ScreenCapture.ReadPng(Shot("ask.png")))!.Value;

        using (var display = PrivateDisplay.TryStart()!)
        using (var run = new WindowRun(display.Name, [.. Common(Data), "--run-seconds", "7"]))
        {
            Thread.Sleep(3000);
            // Decline stands beside Accept, on its left.
            run.Click(accept.X - accept.Width - 14, accept.Y);
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.True(run.ExitCode == 0, run.Output);
        }

        Assert.Contains("\"base\": \"refused\"", File.ReadAllText(Consent));
        var again = WindowRun.Run([.. Common(Data), "--run-seconds", "3"]);
        Assert.True(again.Code == 0, again.Output);
        // Checked after both runs, so it covers the one in which Decline was clicked and the one
        // that followed.
        Assert.Empty(Events());
    }

    [RequiresXdotoolFact]
    public void The_settings_terms_button_hands_the_terms_address_to_the_system_browser()
    {
        var stubs = Directory.CreateDirectory(Path.Combine(_root.FullName, "bin")).FullName;
        var opened = Path.Combine(_root.FullName, "opened.txt");
        var stub = Path.Combine(stubs, "xdg-open");
        File.WriteAllText(stub, $"#!/bin/sh\necho \"$@\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute bit the stub could not be run as a command. The call is not
            // supported on Windows, hence the check around it.
            File.SetUnixFileMode(stub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // The stub's folder goes to the front of PATH, so it is found before a real xdg-open. The
        // consent window is switched off because it would be in the way of the clicks.
        using (var display = PrivateDisplay.TryStart()!)
        using (var run = new WindowRun(display.Name, [.. Common(Data), "--run-seconds", "14"], stubs, askConsent: false))
        {
            Thread.Sleep(3000);
            // Opens the settings. This position and the later one are fixed window pixels, so a
            // change of layout means changing them here.
            run.Click(480, 80);
            Thread.Sleep(800);
            // The links are the settings list's last row: scrolled to its end they sit just above its bottom.
            run.Scroll(270, 500, 320);
            Thread.Sleep(800);
            run.Click(390, 785);
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.True(run.ExitCode == 0, run.Output);
        }

        // Comparing the whole file also shows that the browser was asked for exactly once and with
        // nothing but the address.
        Assert.Equal(["https://thumpmeter.example/terms"], File.ReadAllLines(opened));
    }

    [RequiresXdotoolFact]
    public void The_ads_stand_in_presents_its_banner_with_the_event_recorded_and_its_close_control_dismisses_it()
    {
        Directory.CreateDirectory(Data);
        // Consent is stored before the first start, so no policy window covers the banner and
        // events may be recorded.
        File.WriteAllText(Consent, """{"base": "accepted", "register": "pending"}""");
        string[] args = [.. Common(Data), "--show-banner", "standard_banner"];

        var shown = WindowRun.Screenshot(args, Shot("banner.png"), 3);
        Assert.True(shown.Code == 0, shown.Output);
        var banner = ScreenCapture.ReadPng(Shot("banner.png"));
        // The strip that is counted has 58 * 480 = 27840 pixels, so 5000 asks for a little under a
        // fifth of it in the banner's blue.
        Assert.True(BannerBlue(banner) > 5000, "no banner along the bottom of the window");

        using (var display = PrivateDisplay.TryStart()!)
        using (var run = new WindowRun(display.Name, [.. args, "--run-seconds", "8"]))
        {
            Thread.Sleep(3500);
            // Hits the close control at the right end of the banner, beyond the 480 columns that
            // BannerBlue counts.
            run.Click(508, 928);
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.True(run.ExitCode == 0, run.Output);
        }

        var log = File.ReadAllText(Path.Combine(Data, "logs", "thumpmeter.log"));
        Assert.Contains("Ads plugin: standard banner presented", log);
        Assert.Contains("Ads plugin: standard banner closed by the user", log);
        Assert.Contains("Ads plugin: dismiss asked", log);
        // The screenshot run and the clicked run write to the same record, and each presents the
        // banner once, which makes two events.
        Assert.Equal(2, Events().Count(l => l.Contains("\"arguments\":[\"standard_banner\"]", StringComparison.Ordinal)));
    }

    /// <summary>Pixels of the banner's blue in the bottom strip of a 540 × 960 window.</summary>
    private static int BannerBlue(PixelImage image)
    {
        var count = 0;
        // Covers rows 900 to 957 and columns 0 to 479, so the image must be at least that large.
        for (var y = 900; y < 958; y++)
        {
            for (var x = 0; x < 480; x++)
            {
                var i = (y * image.Width + x) * 4;
                // Each channel may differ by up to 7 from 28, 51 and 92, so red passes from 21 to
                // 35.
                if (Math.Abs(image.Rgba[i] - 28) < 8 && Math.Abs(image.Rgba[i + 1] - 51) < 8 && Math.Abs(image.Rgba[i + 2] - 92) < 8)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>The program in its window on a private display, driven by xdotool.</summary>
    private sealed class WindowRun : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the handlers of both streams, which run on other threads, and read by the
        /// test. The builder is also the lock that guards it.
        /// </summary>
        private readonly StringBuilder _output = new();
        private readonly string _display;
        private readonly string _window;
        /// <summary>
        /// The window's place on the screen. Clicks are given in window pixels and need this added,
        /// because the pointer is moved in screen pixels.
        /// </summary>
        private readonly (int X, int Y) _origin;

        /// <summary>
        /// Starts the program and returns only once its window has been found and its position
        /// read, so a caller can click straight away. The display must already be running.
        /// </summary>
        public WindowRun(string display, string[] args, string? pathFirst = null, bool askConsent = true)
        {
            _display = display;
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(ProgramRun.ProgramDll);
            // The log's lines on standard error, which the test waits on.
            info.ArgumentList.Add("--verbose");
            foreach (var arg in args)
            {
                info.ArgumentList.Add(arg);
            }

            info.Environment["DISPLAY"] = display;
            // Drops a value inherited from the test process, so that consent is asked for unless
            // the caller turns it off.
            info.Environment.Remove(ProgramRun.ConsentWindowVariable);
            if (!askConsent)
            {
                info.Environment[ProgramRun.ConsentWindowVariable] = "off";
            }

            if (pathFirst is not null)
            {
                info.Environment["PATH"] = pathFirst + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
            }

            _process = Process.Start(info)!;
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            // Reading starts after the handlers are attached, so no line is missed, and it goes on
            // in the background so that a full pipe cannot stall the program.
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            // With --sync the search waits until a window with exactly this title exists. It may
            // list several ids, of which the first is taken.
            _window = XInput.Run(display, "search", "--sync", "--name", "^Thumpmeter$").Split('\n')[0].Trim();
            // The --shell form prints lines such as X=10. Lines without exactly one equals sign
            // are dropped, and the remaining values must be whole numbers.
            var geometry = XInput.Run(display, "getwindowgeometry", "--shell", _window).Split('\n')
                .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
            _origin = (geometry["X"], geometry["Y"]);
        }

        public int ExitCode => _process.ExitCode;

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        /// <summary>A run without xdotool: the program's own screenshot <paramref name="after"/> seconds in, on a private display.</summary>
        public static (int Code, string Output) Screenshot(string[] args, string path, double after)
        {
            // The variable is set to "ask" so that the consent window can appear in this run. The
            // invariant culture writes 2.5 with a point, whatever the machine's locale.
            var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(120), new Dictionary<string, string> { [ProgramRun.ConsentWindowVariable] = "ask" },
                [.. args, "--screenshot", path, "--screenshot-after", after.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            return (code, stdout + stderr);
        }

        /// <summary>
        /// A run without clicks, for checking what the program does when left alone; the arguments
        /// should include a time limit so that it ends by itself.
        /// </summary>
        public static (int Code, string Output) Run(string[] args)
        {
            var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(120), new Dictionary<string, string> { [ProgramRun.ConsentWindowVariable] = "ask" }, args);
            return (code, stdout + stderr);
        }

        public static IDisposable StartWindowManager(string display)
        {
            var info = new ProcessStartInfo("/usr/bin/openbox", "--sm-disable") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.Environment["DISPLAY"] = display;
            var process = Process.Start(info)!;
            // The output is of no interest, but it has to be read, or a full pipe could block the
            // window manager.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Gives the window manager half a second to take charge of the display before a window
            // opens on it.
            Thread.Sleep(500);
            return new Stopper(process);
        }

        /// <summary>
        /// Polls every 100 ms for up to 20 seconds. The condition is evaluated once more at the
        /// end, so one that comes true during the last pause still passes.
        /// </summary>
        public static void WaitFor(Func<bool> condition, string what)
        {
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!condition() && DateTime.UtcNow < until)
            {
                Thread.Sleep(100);
            }

            Assert.True(condition(), "never: " + what);
        }

        /// <summary>A click at window pixels: the pointer arrives first, and the press lasts longer than a frame.</summary>
        public void Click(int x, int y)
        {
            XInput.Run(_display, "mousemove", (_origin.X + x).ToString(), (_origin.Y + y).ToString());
            Thread.Sleep(200);
            XInput.Run(_display, "mousedown", "1");
            Thread.Sleep(150);
            XInput.Run(_display, "mouseup", "1");
        }

        public void Scroll(int x, int y, int notches)
        {
            // The wheel acts on what lies under the pointer, so the pointer has to be over the
            // list first.
            XInput.Run(_display, "mousemove", (_origin.X + x).ToString(), (_origin.Y + y).ToString());
            Thread.Sleep(200);
            // Button 5 is the wheel turned down in X. With 8 ms between notches, 320 of them take
            // about 2.6 seconds, which the run's time limit has to allow for.
            XInput.Run(_display, "click", "--repeat", notches.ToString(), "--delay", "8", "5");
        }

        /// <summary>The window manager's close (Alt+F4), as the window's close button.</summary>
        public void CloseWindow()
        {
            // The window is made active first, and --sync waits for that, so the key press reaches
            // the right window.
            XInput.Run(_display, "windowactivate", "--sync", _window);
            XInput.Run(_display, "key", "--window", _window, "alt+F4");
        }

        public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

        public void Dispose()
        {
            // After a failed assertion the program may still be running; it is then killed with
            // its child processes and given ten seconds to go. A run that has ended is only
            // released.
            if (!_process.HasExited)
            {
                _process.Kill(true);
                _process.WaitForExit(10_000);
            }

            _process.Dispose();
        }

        private void Add(string? line)
        {
            // Lines of the two streams can arrive at the same moment, and StringBuilder is not
            // made for concurrent use. The null that marks the end of a stream only adds an empty
            // line.
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }

        /// <summary>
        /// Lets a using statement end the window manager, which does not stop by itself when the
        /// test is over.
        /// </summary>
        private sealed class Stopper(Process process) : IDisposable
        {
            public void Dispose()
            {
                if (!process.HasExited)
                {
                    process.Kill(true);
                }

                process.Dispose();
            }
        }
    }
}
