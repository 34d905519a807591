/*
 * Checks what the program does at the command line: exit codes, the split between standard output,
 * standard error and the log file, and whether the help text and the README agree. Most tests make
 * a short run through ProgramRun.Run and look at its code and text. The SIGTERM test starts the
 * process itself, because it must signal the program while it is running. The tests use a
 * temporary data folder that Dispose deletes, and those that read the README find it through
 * RepoRoot.
 */
namespace Thumpmeter.EndToEnd.Tests;

/// <summary>What a user meets at the command line: refused values, the help text, signals, native noise.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("thumpmeter-cli-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>
    /// The first value of each row is the expected message, and the rest fill the params array.
    /// Zero is tried beside -1 because the limit is "above 0", so zero itself must be refused.
    /// </summary>
    [Theory]
    [InlineData("the folder of 'missing/x.png' does not exist", "--headless", "--screenshot", "missing/x.png")]
    [InlineData("a run with --headless has no window", "--headless", "--screenshot", "x.png")]
    [InlineData("--run-seconds abc: expected a number of seconds above 0", "--headless", "--run-seconds", "abc")]
    [InlineData("--run-seconds -1: expected a number of seconds above 0", "--headless", "--run-seconds", "-1")]
    [InlineData("--run-seconds 0: expected a number of seconds above 0", "--headless", "--run-seconds", "0")]
    [InlineData("--size 100x100: expected WIDTHxHEIGHT", "--headless", "--size", "100x100")]
    public void Refused_values_end_at_once_with_a_message_and_the_bad_arguments_code(string expected, params string[] args)
    {
        var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(30), null, [.. args, "--data-dir", _data]);

        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Help_lists_the_options_the_tracks_and_the_languages_the_readme_documents()
    {
        var (code, stdout, _) = ProgramRun.Run(TimeSpan.FromSeconds(30), null, "--help");

        Assert.Equal(0, code);
        foreach (var track in new[] { "Bass Sweep", "Deep Tones", "Bass Beat", "No Bass" })
        {
            Assert.Contains(track, stdout);
        }

        Assert.Contains("en, de, es, fr, it, pt, ru, zh, ja, ko", stdout);
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        // The options come from the help text itself, so a newly added one that the README lacks
        // fails here without a change to the test. The pattern takes a long name that opens an
        // indented line: "  --size WIDTHxHEIGHT" gives "--size", while a line that opens with a
        // short form gives nothing.
        foreach (var option in System.Text.RegularExpressions.Regex.Matches(stdout, @"^\s+(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
                     .Select(m => m.Groups[1].Value).Where(o => o != "--version"))
        {
            // Only the opening backtick is part of the search, so an option written with its value
            // inside the backticks is found too.
            Assert.True(readme.Contains($"`{option}"), $"the README does not document {option}");
        }
    }

    [Fact]
    public void Log_lines_go_to_the_log_file_and_a_failed_runs_error_is_alone_on_standard_error_unless_verbose()
    {
        string[] args = ["--headless", "--output", "null", "--mic", "simulated-car", "--autotest", "No Such Track", "--data-dir", _data];
        var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), null, args);

        Assert.Equal(2, code);
        // Exactly one line may reach standard error; a stray log line would make this fail.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("--autotest: there is no track named 'No Such Track'", line);
        Assert.Equal("", stdout);
        Assert.Contains("Thumpmeter stopped", File.ReadAllText(Path.Combine(_data, "logs", "thumpmeter.log")));

        // The same arguments again with --verbose: the log line that was kept to the file must now
        // show on standard error as well.
        var verbose = ProgramRun.Run(TimeSpan.FromSeconds(60), null, [.. args, "--verbose"]);
        Assert.Contains("[Info] Thumpmeter stopped", verbose.Stderr);
    }

    [Fact]
    public void A_language_no_system_knows_falls_back_to_English_with_a_warning_as_the_readme_says()
    {
        // The tag is well formed but unknown, and it must cost only a warning: the run still ends
        // with code 0 after half a second.
        var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), null,
            "--headless", "--lang", "xx-YY", "--run-seconds", "0.5", "--output", "null", "--mic", "none", "--data-dir", _data);

        Assert.True(code == 0, stderr);
        Assert.Contains("--lang xx-YY: no language this system knows; the interface speaks English", stderr);
        Assert.Equal("", stdout);
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        Assert.Contains("falls back to English, with a warning", readme);
    }

    [Fact]
    public void Help_and_the_readme_name_the_importable_formats_and_an_import_names_no_other()
    {
        var (code, stdout, _) = ProgramRun.Run(TimeSpan.FromSeconds(30), null, "--help");
        Assert.Equal(0, code);
        // The option's description, however the help wraps it.
        var start = stdout.IndexOf("--import <", StringComparison.Ordinal);
        // The description ends where the next option line begins. If --import is the last option,
        // IndexOf gives -1 and the slice runs to the end of the text.
        var end = stdout.IndexOf("\n  --", start + 1, StringComparison.Ordinal);
        // Splitting at spaces and line breaks and joining with single spaces undoes the wrapping,
        // so "(WAV, MP3," at the end of one line and "Ogg Vorbis, AIFF)" on the next still match.
        var import = string.Join(' ', stdout[start..(end < 0 ? stdout.Length : end)].Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("(WAV, MP3, Ogg Vorbis, AIFF)", import);
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        Assert.Contains("imports WAV, MP3, Ogg Vorbis and AIFF files", readme);
        // A file that is none of them is refused with the formats an import takes: FLAC, which it does not, is not named.
        var noise = Path.Combine(_data, "noise.wav");
        // Gives the same bytes on each run: 0, 37, 74, 111 and so on, wrapping at 256, so that
        // index 7 gives 259 - 256 = 3. They open with no audio header, although the name ends in
        // .wav.
        File.WriteAllBytes(noise, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))]);
        var refused = ProgramRun.Run(TimeSpan.FromSeconds(60), null, "--headless", "--data-dir", Path.Combine(_data, "d"), "--import", noise);
        Assert.Equal(7, refused.ExitCode);
        Assert.Contains("could not be read as audio", refused.Stdout);
        // Both streams are searched, without regard to case, so the name cannot slip through in
        // either.
        Assert.DoesNotContain("FLAC", refused.Stdout + refused.Stderr, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_window_run_that_fails_for_lack_of_a_display_creates_no_data_folder()
    {
        // On other systems the test returns here and counts as passed, since the two display
        // variables apply to Linux.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A path below the test's folder, because that folder exists already and could not show
        // whether the program made it.
        var data = Path.Combine(_data, "never");
        // Both variables are emptied, as either an X or a Wayland display would let the window
        // open.
        var (code, _, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" },
            "--output", "null", "--mic", "none", "--run-seconds", "1", "--data-dir", data);

        Assert.Equal(1, code);
        Assert.Contains("no display found; run with --headless", stderr);
        Assert.False(Directory.Exists(data), "the failed run made the data folder");
    }

    [Fact]
    public async Task Sigterm_ends_the_run_through_its_quit_steps()
    {
        // Windows has no SIGTERM and no libc to call, so the test ends before it reaches Kill.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { ProgramRun.ProgramDll, "--headless", "--verbose", "--output", "null", "--mic", "none", "--data-dir", _data })
        {
            info.ArgumentList.Add(arg);
        }

        using var process = System.Diagnostics.Process.Start(info)!;
        // Both streams are read from the start. If nobody emptied the pipes, the verbose output
        // could fill one and block the program.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var log = Path.Combine(_data, "logs", "thumpmeter.log");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The signal must meet a program that is fully up, so the test polls the log for the main
        // scene every 50 ms and gives up after 60 seconds.
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("Scene 'Main' loaded")))
        {
            Assert.True(DateTime.UtcNow < deadline, "the program did not reach its main scene");
            await Task.Delay(50);
        }

        // 15 is SIGTERM, and kill returns 0 when the signal was sent.
        Assert.Equal(0, Kill(process.Id, 15));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The token cancels the wait after 30 seconds, and the exception fails the test instead of
        // letting it hang.
        await process.WaitForExitAsync(timeout.Token);

        var errors = await stderr;
        Assert.True(process.ExitCode == 0, errors);
        // The message has to be the last line of the log, which shows that the program went
        // through its quit steps and was not simply cut off.
        Assert.EndsWith("Thumpmeter stopped", File.ReadAllLines(log).Last());
        Assert.Contains("Thumpmeter stopped", await stdout + errors);
    }

    [Fact]
    public void Native_sound_probing_stays_out_of_the_terminal_unless_verbose()
    {
        // The default output: on a machine without sound the native libraries try ALSA and JACK and complain.
        var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), null,
            "--headless", "--mic", "none", "--data-dir", _data, "--run-seconds", "0.5");

        Assert.True(code == 0, stderr);
        var all = stdout + stderr;
        Assert.DoesNotContain("ALSA lib", all);
        Assert.DoesNotContain("jack", all, StringComparison.OrdinalIgnoreCase);
        // Shows that the quiet run also reached its normal end, so the absence of noise is not
        // just the absence of a run.
        Assert.Contains("Thumpmeter stopped", File.ReadAllText(Path.Combine(_data, "logs", "thumpmeter.log")));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one that holds the solution file.
    /// Above the file system's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Thumpmeter.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }
}
