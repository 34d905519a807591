/*
 * Runs the real program with --autotest and checks its exit code, its single JSON line on standard
 * output and its messages on standard error. A test builds its argument list, with Car where the
 * microphone is the simulated car at a given bass level, and hands it to Autotest. That method
 * adds a temporary data folder, starts the program, parses the result and deletes the folder
 * again. Refused runs are expected to end with code 2, leave standard output empty and give the
 * reason on standard error. No run shares a folder with another, so three of them can go in
 * parallel.
 */
using System.Text.Json;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>--autotest runs of the real program: a whole bass test at real time, its result as one JSON line.</summary>
[Collection(RunsAlone.Name)]
public class AutotestTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);

    /// <summary>
    /// Segments has one value per counted segment, so its length must equal Total, and Good must
    /// equal the number of values above 0.5; the simulated car test checks both rules.
    /// </summary>
    internal sealed record Result(string Track, int Score, int Good, int Total, double[] Segments);

    /// <summary>Runs the program with a fresh data folder; the exit code, the parsed result (or null) and the error output.</summary>
    internal static (int Code, Result? Result, string Stdout, string Stderr) Autotest(params string[] args) => Autotest(null, args);

    /// <summary>As <see cref="Autotest(string[])"/>, with these environment variables (a DISPLAY of the test's own).</summary>
    internal static (int Code, Result? Result, string Stdout, string Stderr) Autotest(IDictionary<string, string>? environment, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("thumpmeter-autotest-").FullName;
        try
        {
            // The environment passes through OnVirtualClock even when the caller gave none, and
            // the data folder follows the caller's own arguments.
            var (code, stdout, stderr) = ProgramRun.Run(Timeout, ProgramRun.OnVirtualClock(environment), [.. args, "--data-dir", data]);
            Result? result = null;
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Parsing needs exit code 0 and exactly one non-empty line. A successful run that
            // printed two lines therefore gives a null result, which the tests report together
            // with the raw output.
            if (code == 0 && lines.Length == 1)
            {
                var json = JsonDocument.Parse(lines[0]).RootElement;
                result = new Result(json.GetProperty("track").GetString()!, json.GetProperty("score").GetInt32(),
                    json.GetProperty("good").GetInt32(), json.GetProperty("total").GetInt32(),
                    [.. json.GetProperty("segments").EnumerateArray().Select(e => e.GetDouble())]);
            }

            return (code, result, stdout, stderr);
        }
        finally
        {
            // In the finally block, so the folder and what the program wrote there go away even
            // when the run or the parsing throws.
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Invariant formatting keeps a decimal point in the bass value on a machine whose culture
    /// writes a comma.
    /// </summary>
    private static string[] Car(float bassDb, string track) =>
        ["--headless", "--output", "null", "--mic", FormattableString.Invariant($"simulated-car:bass={bassDb}"), "--autotest", track];

    /// <summary>
    /// Task.WhenAll returns the results in the order of its tasks, so index 0 is the car with
    /// strong bass, 1 the car at -40 dB and 2 the track without bass.
    /// </summary>
    [Fact]
    public async Task Simulated_car_scores_follow_its_bass_and_the_track()
    {
        // Three whole tests, each on the program's own clock.
        var runs = await Task.WhenAll(
            Task.Run(() => Autotest(Car(12, "Bass Beat"))),
            Task.Run(() => Autotest(Car(-40, "Bass Beat"))),
            Task.Run(() => Autotest(Car(12, "No Bass"))));

        // The rules common to the three results come first; past this loop a null result has
        // already failed the test with its output.
        foreach (var (code, result, stdout, stderr) in runs)
        {
            Assert.True(code == 0 && result is not null, $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");
            Assert.Equal(result!.Total, result.Segments.Length);
            Assert.Equal(result.Good, result.Segments.Count(s => s > 0.5));
        }

        var s = runs[0].Result!;
        Assert.Equal(("Bass Beat", 10, 31, 31), (s.Track, s.Score, s.Good, s.Total));

        var w = runs[1].Result!;
        // At -40 dB no segment may pass 0.5, but the score need not be exactly zero, hence the
        // range up to 4.
        Assert.Equal(0, w.Good);
        Assert.InRange(w.Score, 0, 4);

        var n = runs[2].Result!;
        Assert.Equal("No Bass", n.Track);
        Assert.Equal(0, n.Good);
        Assert.InRange(n.Score, 0, 4);
    }

    [Theory]
    [InlineData("Polka", "there is no track named 'Polka'")]
    [InlineData("", "there is no track named ''")]
    public void An_unknown_track_is_refused_with_the_list_of_tracks(string track, string message)
    {
        var (code, result, stdout, stderr) = Autotest(Car(0, track));
        Assert.Equal(2, code);
        Assert.Null(result);
        Assert.Equal("", stdout);
        Assert.Contains(message, stderr);
        Assert.Contains("\"Bass Beat\"", stderr);
    }

    [Fact]
    public void A_test_without_an_audio_output_is_refused()
    {
        var (code, _, stdout, stderr) = Autotest("--headless", "--output", "no such speakers", "--mic", "simulated-car", "--autotest", "Bass Beat");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("--autotest: no audio output: 'no such speakers' could not be opened", stderr);
    }

    /// <summary>
    /// "soon" is neither a number nor a known word. "result" is accepted as a word, but only
    /// together with --autotest, which these arguments leave out.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot-after", "soon" }, "expected a number of seconds")]
    [InlineData(new[] { "--screenshot-after", "result" }, "--screenshot-after result needs --autotest TRACK")]
    public void A_screenshot_time_that_cannot_be_met_is_refused(string[] args, string message)
    {
        var (code, _, stdout, stderr) = Autotest(["--headless", "--output", "null", "--mic", "none", .. args]);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(message, stderr);
    }

    [RequiresFact(Requirement.SoundServer)]
    public void The_beat_scores_ten_through_the_sound_devices_loop_back()
    {
        // The default output plays into the sound server's speakers, whose monitor is the default microphone.
        var (code, result, stdout, stderr) = Autotest("--headless", "--output", "default", "--mic", "default", "--autotest", "Bass Beat");
        Assert.True(code == 0 && result is not null, $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");
        // A ten only counts here if the beat went through the sound device, so no mention of a
        // null output may appear on standard error.
        Assert.DoesNotContain("Null output", stderr);
        Assert.Equal(result!.Total, result.Good);
        Assert.Equal(10, result.Score);
    }
}
