/*
 * Starts the program as a separate process over files that are named pipes or device links, and
 * judges it by its exit code, its output and what is left on disk. A test plants its files with
 * HostileFile.Make first and then calls ProgramRun.Run once, because the program meets them during
 * its start. For files in the data folder the expected outcome is a rename to the same name plus
 * .damaged, with a regular file written afresh where the run has something to store. A calibration
 * file named on the command line is instead refused and left alone. On Windows the tests return at
 * once and check nothing.
 */
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>
/// The real program over a data folder whose stored files are pipes and links to /dev/zero: every start goes on,
/// each such file is kept aside with a warning, and what the run makes (a result, the session's events) is kept.
/// </summary>
public sealed class StoredFileEndToEndTests : IDisposable
{
    /// <summary>
    /// Opening a pipe that has no writer can block for ever, so each run is given this limit.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-e2e-stored-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Path.Exists is true for a pipe or device as well as a regular file; the second check accepts
    /// a link for its own sake, without following it to a final target.
    /// </summary>
    private static bool Aside(string data, string name) =>
        Path.Exists(Path.Combine(data, name + ".damaged")) || File.ResolveLinkTarget(Path.Combine(data, name + ".damaged"), false) is not null;

    [Fact]
    public void Pipes_and_device_links_for_permissions_consent_and_history_neither_hang_nor_end_a_run_and_its_result_is_kept()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Each exited 1 after 4 GB, hung the start for ever, or said "added" while the result went nowhere.
        HostileFile.Make("device", Path.Combine(data, "permissions.json"));
        HostileFile.Make("pipe", Path.Combine(data, "consent.json"));
        HostileFile.Make("pipe", Path.Combine(data, "history.jsonl"));

        // The autotest gives the run a result to store, which is what makes the program write
        // history.jsonl.
        var (code, stdout, stderr) = ProgramRun.Run(Limit, null,
            "--data-dir", data, "--headless", "--verbose", "--output", "null", "--mic", "simulated-car:bass=12", "--autotest", "Deep Tones");

        Assert.True(code == 0, $"exit {code}\n{stderr}");
        Assert.Contains("\"score\"", stdout);
        Assert.DoesNotContain("Unhandled", stderr);
        foreach (var name in new[] { "permissions.json", "consent.json", "history.jsonl" })
        {
            Assert.True(Aside(data, name), name + " was not kept aside\n" + stderr);
            Assert.Contains($"{name}.damaged", stderr);
        }

        // Read after the checks above: while the name still belonged to a pipe, this read could
        // block. Assert.Single returns the lone line, so one run must have stored exactly one
        // result.
        var history = File.ReadAllLines(Path.Combine(data, "history.jsonl"));
        Assert.Contains("\"Deep Tones\"", Assert.Single(history));
    }

    [Fact]
    public void An_events_file_that_is_a_pipe_is_kept_aside_and_the_sessions_events_reach_a_fresh_one()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // A regular consent file with the base part accepted, so that the events file is the one
        // odd file in this run.
        File.WriteAllText(Path.Combine(data, "consent.json"),
            "{\"base\": \"accepted\", \"base_time\": \"2026-01-02T03:04:05.0000000+00:00\", \"register\": \"pending\", \"register_time\": null}");
        HostileFile.Make("pipe", Path.Combine(data, "analytics.jsonl"));

        var (code, _, stderr) = ProgramRun.Run(Limit, null, "--data-dir", data, "--headless", "--verbose", "--mic", "none", "--run-seconds", "2");

        Assert.True(code == 0, $"exit {code}\n{stderr}");
        Assert.True(Aside(data, "analytics.jsonl"), stderr);
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        // Assert.All passes on an empty collection, so emptiness is ruled out first.
        Assert.NotEmpty(events);
        Assert.All(events, e => Assert.StartsWith("{", e));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    public void A_calibration_file_that_is_a_pipe_or_a_device_is_refused_with_exit_8_and_left_where_it_is(string what)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var file = Path.Combine(_dir, "mic.txt");
        HostileFile.Make(what, file);

        // With no microphone and a run of one second, a program that accepted the file would end
        // by itself, and the check for exit 8 would report it.
        var (code, _, stderr) = ProgramRun.Run(Limit, null, "--headless", "--mic", "none", "--run-seconds", "1", "--data-dir", Path.Combine(_dir, "data"), "--calibration-file", file);

        Assert.True(code == 8, $"exit {code}\n{stderr}");
        Assert.Contains($"--calibration-file {file}: it is not a regular file", stderr);
        // The refusal must not move or delete the file, which belongs to the user and lies outside
        // the data folder.
        Assert.True(Path.Exists(file) || File.ResolveLinkTarget(file, false) is not null);
    }
}
