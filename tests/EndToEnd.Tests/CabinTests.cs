/*
 * Runs the program with --measure-cabin and checks the JSON report, the exit codes of measurements
 * that cannot be made, and a flat response through the sound server. Run starts the program
 * without a window on the test's own data folder, and Report turns a successful run's single
 * output line into a JSON element. The simulated car has known faults, so the reported polarity
 * and delay can be compared with what was asked for. Failed measurements must leave standard
 * output blank and explain themselves on standard error.
 */
using System.Text.Json;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>--measure-cabin as a script runs it: the simulated car's designed cabin, the failures' exit codes, and the loop-back.</summary>
[Collection(RunsAlone.Name)]
public sealed class CabinTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so each starts with an empty
    /// folder, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("thumpmeter-cabin-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    private (int Code, string Stdout, string Stderr) Run(params string[] args) =>
        ProgramRun.Run(Timeout, null, ["--headless", "--data-dir", _data, .. args]);

    /// <summary>
    /// Requires exit code 0 and exactly one line of output. The clone does not depend on the
    /// lifetime of the parsed document, so callers can keep reading it.
    /// </summary>
    private static JsonElement Report((int Code, string Stdout, string Stderr) run)
    {
        Assert.True(run.Code == 0, $"exit {run.Code}\nstdout: {run.Stdout}\nstderr: {run.Stderr}");
        var line = Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    [Fact]
    public void Three_seats_of_the_simulated_car_with_the_right_channel_inverted_and_late_are_reported_as_JSON()
    {
        var report = Report(Run("--output", "null", "--measure-cabin", "--seats", "3", "--sweep", "10-500:2",
            "--mic", "simulated-car:cabin:invert=right:delay-right=1.2"));

        Assert.Equal(["driver", "passenger", "rear left"], report.GetProperty("seats").EnumerateArray().Select(s => s.GetProperty("name").GetString()));
        var response = report.GetProperty("seats")[0].GetProperty("response");
        // The first seat and the average have the same number of points, 118 for this sweep.
        Assert.Equal(118, response.GetArrayLength());
        Assert.Equal(["hz", "db", "phaseDeg", "snrDb"], response[0].EnumerateObject().Select(p => p.Name));
        var average = report.GetProperty("average");
        Assert.Equal(118, average.GetArrayLength());
        Assert.Equal(["hz", "db", "spreadDb"], average[0].EnumerateObject().Select(p => p.Name));
        // The spread must exceed 6 dB at one frequency or more, which shows that the seats really
        // differ and the average is not three copies of one response.
        Assert.Contains(average.EnumerateArray(), p => p.GetProperty("spreadDb").GetDouble() > 6);

        var target = report.GetProperty("target");
        Assert.Equal((80, 10, 3), (target.GetProperty("kneeHz").GetDouble(), target.GetProperty("gainDb").GetDouble(), target.GetProperty("withinDb").GetDouble()));
        Assert.True(target.GetProperty("fromHz").GetDouble() < target.GetProperty("toHz").GetDouble());

        var left = report.GetProperty("channels").GetProperty("left");
        var right = report.GetProperty("channels").GetProperty("right");
        // The left channel is the reference: its delay is exactly 0 and its polarity normal, and
        // the right channel is judged against it.
        Assert.Equal((0.0, "normal"), (left.GetProperty("delayMs").GetDouble(), left.GetProperty("polarity").GetString()));
        Assert.Equal("inverted", right.GetProperty("polarity").GetString());
        // The simulated delay is 1.2 ms, and the measurement may miss it by 0.1 ms either way.
        Assert.InRange(right.GetProperty("delayMs").GetDouble(), 1.1, 1.3);
        Assert.Contains("the right channel is inverted against the left", report.GetProperty("summary").GetString());
        // The folder started empty, so this one run over three seats must have written the three
        // lines.
        Assert.Equal(3, File.ReadAllLines(Path.Combine(_data, "cabin-history.jsonl")).Length);
    }

    /// <summary>
    /// Code 2 stands for refused option values; 5, 10 and 11 tell apart a missing microphone, a
    /// signal at full scale and one too close to the noise.
    /// </summary>
    [Theory]
    [InlineData(5, "--mic", "none", "no microphone")]
    [InlineData(10, "--mic", "simulated-car:bass=40:cabin", "full scale")]
    [InlineData(11, "--mic", "simulated-car:noise=-15", "10 dB above the noise")]
    [InlineData(2, "--sweep", "400-300:5", "at least an octave")]
    [InlineData(2, "--sweep", "fast", "expected F1-F2:SECONDS")]
    [InlineData(2, "--seats", "9", "1 to 8")]
    public void A_measurement_that_cannot_be_made_ends_with_its_exit_code_and_reason(int code, string option, string value, string reason)
    {
        // The option under test takes the place of a working one, so each run has a single fault.
        // A --mic case gets a valid short sweep, and the others get the plain simulated car.
        var run = option == "--mic"
            ? Run("--output", "null", "--measure-cabin", "--sweep", "10-500:2", option, value)
            : Run("--output", "null", "--measure-cabin", "--mic", "simulated-car", option, value);
        Assert.True(run.Code == code, $"exit {run.Code}\nstderr: {run.Stderr}");
        Assert.Contains(reason, run.Stderr);
        Assert.Equal("", run.Stdout.Trim());
    }

    [Fact]
    public void The_seats_and_sweep_options_need_the_measurement()
    {
        // The --run-seconds limit makes the program end by itself after a second should it wrongly
        // accept the options.
        var run = Run("--output", "null", "--seats", "2", "--run-seconds", "1");
        Assert.Equal(2, run.Code);
        Assert.Contains("--seats and --sweep need --measure-cabin", run.Stderr);
    }

    [RequiresFact(Requirement.SoundServer)]
    public void Through_the_loop_back_a_flat_cabin_measures_flat_and_no_peak_is_named()
    {
        var report = Report(Run("--output", "default", "--mic", "default", "--measure-cabin", "--sweep", "10-500:4"));
        var points = report.GetProperty("seats")[0].GetProperty("response").EnumerateArray()
            .Select(p => (Hz: p.GetProperty("hz").GetDouble(), Db: p.GetProperty("db").GetDouble()))
            .Where(p => p.Hz is >= 20 and <= 200).ToList();
        // The level is compared with the median because the loop-back's overall gain does not
        // matter, only the shape. The element at Count / 2 is the middle one of an odd count, such
        // as index 2 of 5, and the upper of the two middle ones of an even count.
        var median = points.Select(p => p.Db).Order().ElementAt(points.Count / 2);
        foreach (var (hz, db) in points)
        {
            Assert.True(Math.Abs(db - median) <= 0.5, $"{hz} Hz: {db:0.00} dB against {median:0.00}");
        }

        Assert.DoesNotContain("peak", report.GetProperty("summary").GetString());
        Assert.Equal("normal", report.GetProperty("channels").GetProperty("right").GetProperty("polarity").GetString());
        Assert.InRange(report.GetProperty("channels").GetProperty("right").GetProperty("delayMs").GetDouble(), 0, 0.1);
    }
}
