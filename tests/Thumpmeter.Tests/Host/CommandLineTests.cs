/*
 * Checks how raw command-line arguments become options, an error text and an exit code. The
 * refusal and acceptance cases go through CommandLine.Invoke, with a callback standing where the
 * program's run would be and a writer collecting the errors. The callback shows whether the run
 * was reached and with which LaunchOptions. Typed values come from LaunchOptions.Parse, which
 * pairs them with a problem text that is null when they are good; the burp cases call it directly.
 */
using Thumpmeter.App;
using Thumpmeter.Host;

namespace Thumpmeter.Tests.Host;

public sealed class CommandLineTests
{
    /// <summary>
    /// In each row the first string is the expected reason and the rest become args. Form and range
    /// are both covered: 540by960 has the wrong shape, while 300x9000 is well formed and still
    /// refused. NaN needs its own row because it parses as a number and a plain "&lt;= 0" test is
    /// false for it.
    /// </summary>
    [Theory]
    [InlineData("--run-seconds abc: expected a number of seconds above 0", "--run-seconds", "abc")]
    [InlineData("--run-seconds NaN: expected a number of seconds above 0", "--run-seconds", "NaN")]
    [InlineData("--size 300x9000: expected WIDTHxHEIGHT", "--size", "300x9000")]
    [InlineData("--size 540by960: expected WIDTHxHEIGHT", "--size", "540by960")]
    [InlineData("--calibration-offset 250: expected the microphone's offset", "--calibration-offset", "250")]
    [InlineData("--calibrate 100: expected the calibrator's level, 94 or 114", "--calibrate", "100")]
    [InlineData("--calibrate cannot be combined with --autotest", "--calibrate", "94", "--autotest", "Bass Beat")]
    [InlineData("--screenshot-after result needs --autotest TRACK", "--screenshot-after", "result")]
    [InlineData("--screenshot x.png: a run with --headless has no window", "--headless", "--screenshot", "x.png")]
    [InlineData("Unrecognized command or argument '--colour'", "--colour", "red")]
    [InlineData("--burp 120: expected FREQ or FREQ:SECONDS", "--burp", "120")]
    [InlineData("--burp 45:20: expected FREQ or FREQ:SECONDS", "--burp", "45:20")]
    [InlineData("--burp 45:8:1: expected FREQ or FREQ:SECONDS", "--burp", "45:8:1")]
    [InlineData("--burp-level 3: expected a level of -40 to 0 dB", "--burp-level", "3")]
    [InlineData("--burp cannot be combined with --autotest", "--burp", "45", "--autotest", "Bass Beat")]
    public void A_refused_value_ends_before_the_run_with_its_reason_and_the_bad_arguments_code(string expected, params string[] args)
    {
        var ran = false;
        var error = new StringWriter();

        var code = CommandLine.Invoke(args, _ => { ran = true; return ExitCode.Success; }, error);

        Assert.Equal(ExitCode.BadArguments, code);
        Assert.False(ran);
        Assert.Contains(expected, error.ToString());
        // Contains would also pass if the reason were printed twice; Single demands that exactly
        // one line carries it.
        Assert.Single(error.ToString().Split('\n'), line => line.Contains(expected));
    }

    [Fact]
    public void Accepted_values_reach_the_run_as_typed_and_read()
    {
        LaunchOptions? seen = null;

        var code = CommandLine.Invoke(["--run-seconds", "0.5", "--size", "1200X700", "--calibration-offset", "120", "--mic", "none"],
            options => { seen = options; return 42; }, TextWriter.Null);

        // 42 is the callback's own result, so Invoke must hand the run's code back unchanged.
        Assert.Equal(42, code);
        var (typed, problem) = seen!.Parse();
        Assert.Null(problem);
        Assert.Equal(0.5, typed.RunSeconds);
        Assert.Equal((1200, 700), typed.WindowPixels);
        Assert.Equal(120, typed.CalibrationOffset);
        Assert.True(typed.MicChosen);
    }

    [Theory]
    [InlineData("45", 45, 10)]
    [InlineData("30:1", 30, 1)]
    [InlineData("80:15", 80, 15)]
    [InlineData("62.5:2.5", 62.5, 2.5)]
    public void A_burp_reads_its_frequency_and_length_and_records_without_the_tutorial(string text, double hz, double seconds)
    {
        // Without a colon the length falls back to 10 seconds, as the row "45" shows.
        var (options, problem) = new LaunchOptions { BurpText = text, BurpLevelText = "-6" }.Parse();
        Assert.Null(problem);
        Assert.Equal((hz, seconds), options.Burp);
        Assert.Equal(-6, options.BurpLevelDb);
        Assert.True(options.SkipsTutorial && options.GrantsMicrophone);
    }
}
