/*
 * Runs the built program against controlled network conditions and judges it from outside, by its
 * log, exit code, stderr, screenshots and the requests or links it sends out. The reachability
 * check is pointed at a loopback server through an edited copy of the program's configuration. The
 * offline case runs the window twice, clicks the privacy link with real pointer input and compares
 * a screenshot taken while the notice is up with one taken after it has gone. Files go under one
 * temporary root per test, which Dispose deletes.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Thumpmeter.App;
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.Platform.Tests.Desktop;
using Thumpmeter.Platform.Tests.Net;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>The network plugin and the no-connection notice in the real program.</summary>
[Collection(RunsAlone.Name)]
public sealed class NetworkTests : IDisposable
{
    private const string Page = "/admin/files/check_connection.html";

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("thumpmeter-network-");

    private string Data => Path.Combine(_root.FullName, "data");

    public void Dispose() => _root.Delete(true);

    private string Log() => File.ReadAllText(Path.Combine(Data, "logs", "thumpmeter.log"));

    [Fact]
    public void The_start_lists_the_network_plugin_whose_own_check_fetches_the_configured_page()
    {
        // The body "connected" is what makes the log line asserted below say 9 characters.
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "connected"));
        var program = Path.Combine(_root.FullName, "program");
        // The configuration is edited in a private copy, because the build output is what the
        // other tests run.
        ProgramRun.CopyProgram(program);
        var appConfig = Path.Combine(program, "ShippedFiles", "app_config.json");
        var config = JsonNode.Parse(File.ReadAllText(appConfig))!;
        // Replaces the whole internet_checker object, so url is the only setting left in it.
        config["internet_checker"] = new JsonObject { ["url"] = server.Url + Page };
        File.WriteAllText(appConfig, config.ToJsonString());

        var (code, _, stderr) = ProgramRun.RunIn(program, TimeSpan.FromSeconds(120), null,
            "--headless", "--no-tutorial", "--output", "null", "--mic", "none", "--data-dir", Data, "--run-seconds", "2");

        Assert.True(code == 0, stderr);
        // The lazy group steps over plugin names listed earlier, so the plugin may stand anywhere
        // in the list. Line endings are normalised first because the pattern matches bare \n.
        var log = Log();
        // The log file indents a message's further lines under its first.
        Assert.Matches(@"VerdoResourceManager: Starts with plugins:\n(\s+[A-Za-z ]+\n)*?\s+PlixNetwork Reachability\n", log.ReplaceLineEndings("\n"));
        Assert.Contains($"Reachability plugin: GET {server.Url}{Page} answered 200 (9 characters)", log);
        // Exactly one request may arrive in the two-second run; a repeated check would fail here.
        var request = Assert.Single(server.Received);
        Assert.Equal(("GET", Page), (request.Method, request.Path));
    }

    [Fact]
    public void A_refused_forced_reachability_value_exits_with_the_bad_argument_code()
    {
        var (code, _, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["THUMPMETER_REACHABILITY"] = "sometimes" },
            "--headless", "--output", "null", "--mic", "none", "--data-dir", Data, "--run-seconds", "1");
        Assert.Equal(ExitCode.BadArguments, code);
        Assert.Contains("THUMPMETER_REACHABILITY must be offline, carrier, lan or system", stderr);
    }

    [RequiresXdotoolFact]
    public void Offline_a_click_on_the_privacy_link_opens_it_and_shows_the_no_connection_window_for_two_seconds()
    {
        var stubs = Directory.CreateDirectory(Path.Combine(_root.FullName, "bin")).FullName;
        var opened = Path.Combine(_root.FullName, "opened.txt");
        var stub = Path.Combine(stubs, "xdg-open");
        // The stub stands in for the desktop's link opener and appends its arguments as one line,
        // so calls from both runs add up in the same file.
        File.WriteAllText(stub, $"#!/bin/sh\necho \"$@\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows())
        {
            // A newly written file has no execute permission, and without it the stub could not be
            // started from PATH.
            File.SetUnixFileMode(stub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // The click comes 4 s into the run: a second later the notice is up, 3.5 s later it has gone.
        var shown = ClickAndCapture(stubs, "shown.png", screenshotAfter: 5);
        var gone = ClickAndCapture(stubs, "gone.png", screenshotAfter: 7.5);

        // The band scanned is 460 × 40 = 18,400 pixels, so a little over 1% of it must be red; the
        // check below tolerates up to 9 stray pixels.
        Assert.True(RedTitlePixels(shown) > 200, "the notice's title is not on the screenshot taken a second after the click");
        Assert.True(RedTitlePixels(gone) < 10, "the notice is still up 3.5 s after the click");
        // The window dims the start window behind its card.
        Assert.True(Brightness(shown, 270, 700) < Brightness(gone, 270, 700) * 0.6);
        // One line per run: each click must open the link exactly once, even though the program is
        // forced offline.
        Assert.Equal(["https://thumpmeter.example/privacy", "https://thumpmeter.example/privacy"], File.ReadAllLines(opened));
    }

    /// <summary>Warning-red pixels in the band of the notice's title (window 540 × 960).</summary>
    private static int RedTitlePixels(PixelImage image)
    {
        var count = 0;
        for (var y = 370; y < 410; y++)
        {
            for (var x = 40; x < 500; x++)
            {
                // Pixels lie row by row, four bytes each: in a 540-wide image (40, 370) starts at
                // byte (370 × 540 + 40) × 4 = 799,360.
                var i = (y * image.Width + x) * 4;
                // Needs strong red with weak green and blue, so white text, greys and dark reds
                // are not counted.
                if (image.Rgba[i] > 200 && image.Rgba[i + 1] < 140 && image.Rgba[i + 2] < 130)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static int Brightness(PixelImage image, int x, int y)
    {
        // The sum runs from 0 for black to 765 for white and leaves alpha out. Callers compare the
        // same pixel in two images, not an absolute value.
        var i = (y * image.Width + x) * 4;
        return image.Rgba[i] + image.Rgba[i + 1] + image.Rgba[i + 2];
    }

    /// <summary>A window run forced offline whose privacy link gets a real click 4 s after the window appears.</summary>
    private PixelImage ClickAndCapture(string stubs, string name, double screenshotAfter)
    {
        using var display = PrivateDisplay.TryStart();
        // Where no private server could be started, the window opens on the display the tests
        // already have.
        var displayName = display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY")!;
        var screenshot = Path.Combine(_root.FullName, name);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[]
                 {
                     ProgramRun.ProgramDll, "--verbose", "--no-tutorial", "--output", "null", "--mic", "none", "--lang", "en-GB", "--data-dir", Data,
                     "--screenshot", screenshot, "--screenshot-after", screenshotAfter.ToString(System.Globalization.CultureInfo.InvariantCulture),
                 })
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["DISPLAY"] = displayName;
        info.Environment["THUMPMETER_REACHABILITY"] = "offline";
        info.Environment[ProgramRun.ConsentWindowVariable] = "off";
        // The stub folder comes first, so a lookup of xdg-open finds the stub before an installed
        // one.
        info.Environment["PATH"] = stubs + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        using var program = Process.Start(info)!;
        // Both pipes are drained from the start; a full one would block the program and it would
        // never reach its exit.
        var stdout = program.StandardOutput.ReadToEndAsync();
        var stderr = program.StandardError.ReadToEndAsync();
        try
        {
            // With --sync the search blocks until a matching window exists, so the wait below is
            // counted from its appearance. The first id is used if several match.
            var window = XInput.Run(displayName, "search", "--sync", "--name", "^Thumpmeter$").Split('\n')[0].Trim();
            Thread.Sleep(4000);
            // The --shell form prints KEY=VALUE lines such as X=370; lines that do not split into
            // two parts are dropped.
            var geometry = XInput.Run(displayName, "getwindowgeometry", "--shell", window).Split('\n')
                .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
            // The window takes its input once a frame: the pointer must have arrived before the press, and a press
            // released within the same frame is never seen.
            XInput.Run(displayName, "mousemove", (geometry["X"] + 105).ToString(), (geometry["Y"] + 27).ToString());
            Thread.Sleep(200);
            XInput.Run(displayName, "mousedown", "1");
            Thread.Sleep(150);
            XInput.Run(displayName, "mouseup", "1");
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end after its screenshot");
        }
        finally
        {
            // Reached with the program still running when a step above threw or the wait ran out;
            // the process tree is killed so that no window outlives the test.
            if (!program.HasExited)
            {
                program.Kill(true);
            }
        }

        // Both results are complete here because the program has ended; its output becomes the
        // failure message.
        Assert.True(program.ExitCode == 0, stdout.Result + stderr.Result);
        return ScreenCapture.ReadPng(screenshot);
    }

}
