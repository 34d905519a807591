/*
 * Starts the program as a separate process and checks what reaches the terminal, the log and the
 * exit code. Most cases go through ProgramRun.Run, which waits for the end and returns both
 * streams; the SIGTERM test starts the process itself, because it must act while the program is
 * still running. The runs that need a data folder get the one held by the test instance, which
 * Dispose deletes afterwards.
 */
namespace Thumpmeter.EndToEnd.Tests;

/// <summary>What a user meets at the command line: refused values, the help text, signals, native noise.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees the files of another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("thumpmeter-cli-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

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
        // The help run gets no data folder and must still end with code 0.
        var (code, stdout, _) = ProgramRun.Run(TimeSpan.FromSeconds(30), null, "--help");

        Assert.Equal(0, code);
        foreach (var track in new[] { "Bass Sweep", "Deep Tones", "Bass Beat", "No Bass" })
        {
            Assert.Contains(track, stdout);
        }

        Assert.Contains("en, de, es, fr, it, pt, ru, zh, ja, ko", stdout);
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        // Takes the first option on each indented help line: "  --size WIDTHxHEIGHT" gives
        // "--size". The README is searched for it behind an opening backtick without a closing
        // one, so a code span that goes on with a value also counts.
        foreach (var option in System.Text.RegularExpressions.Regex.Matches(stdout, @"^\s+(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
                     .Select(m => m.Groups[1].Value).Where(o => o != "--version"))
        {
            Assert.True(readme.Contains($"`{option}"), $"the README does not document {option}");
        }
    }

    [Fact]
    public async Task Sigterm_ends_the_run_through_its_quit_steps()
    {
        // On Windows the test returns early and passes, since kill comes from libc.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { ProgramRun.ProgramDll, "--headless", "--output", "null", "--mic", "none", "--data-dir", _data })
        {
            info.ArgumentList.Add(arg);
        }

        using var process = System.Diagnostics.Process.Start(info)!;
        // Both streams are read from the start, because a full pipe would block the program before
        // it reached its main scene.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var log = Path.Combine(_data, "logs", "thumpmeter.log");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The log shows when the signal may be sent; the existence check comes first because
        // reading a log not yet created would throw.
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("Scene 'Main' loaded")))
        {
            Assert.True(DateTime.UtcNow < deadline, "the program did not reach its main scene");
            await Task.Delay(50);
        }

        // Signal 15 is SIGTERM, and kill returns 0 when it was sent.
        Assert.Equal(0, Kill(process.Id, 15));
        // If the program ignores the signal, the wait is cancelled after 30 seconds and throws,
        // which fails the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(timeout.Token);

        var errors = await stderr;
        Assert.True(process.ExitCode == 0, errors);
        // Being the last log line shows that the run went through to its end instead of being cut
        // off.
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
        // Both streams are joined, so the noise is caught whichever one it lands on.
        var all = stdout + stderr;
        Assert.DoesNotContain("ALSA lib", all);
        Assert.DoesNotContain("jack", all, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Thumpmeter stopped", all);
    }

    /// <summary>
    /// The library is bound at the first call, so the early return on Windows keeps it from being
    /// looked up there.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds the solution file; past
    /// the drive's root the parent is null and it throws.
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
