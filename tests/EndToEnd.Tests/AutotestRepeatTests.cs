/*
 * Has one headless process test the same track twice, with the count given by an environment
 * variable, and checks that each run leaves its own result line on standard output and its own
 * line in the history file.
 */
using Thumpmeter.Host;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>The soak's knob: one process of the real program testing again after each result.</summary>
public sealed class AutotestRepeatTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-e2e-repeat-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void With_the_runs_variable_the_test_starts_again_after_each_result_and_the_run_ends_after_the_last()
    {
        var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromMinutes(4), new Dictionary<string, string> { [Autotest.RunsVariable] = "2" },
            "--data-dir", _dir, "--headless", "--output", "null", "--mic", "simulated-car:bass=12", "--autotest", "Deep Tones");

        Assert.True(code == 0, $"exit {code}\n{stderr}");
        var results = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, results.Length);
        Assert.All(results, r => Assert.StartsWith("{\"track\":\"Deep Tones\",\"score\":", r));
        Assert.Contains("autotest: run 1, managed heap ", stderr);
        // Both runs use one data folder, so the second result must be added to the first and not
        // replace it.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(_dir, "history.jsonl")).Length);
    }
}
