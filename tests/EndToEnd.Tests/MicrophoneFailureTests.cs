/*
 * Runs the program headless with --autotest and checks how it ends when the microphone gives
 * nothing to hear. A microphone that cannot be opened must lead to exit code 5, no result and the
 * reason on stderr, while a readable file of pure silence must lead to exit code 0 and a low
 * score.
 */
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>--autotest with a microphone that cannot record: its own exit code and reason, never a score.</summary>
public class MicrophoneFailureTests
{
    private const int NoMicrophone = 5;

    [Theory]
    [InlineData("none", "--autotest: no microphone: no microphone was chosen")]
    [InlineData("file:/no/such/folder/cabin.wav", "--autotest: no microphone: the file '/no/such/folder/cabin.wav' could not be read")]
    // Without a sound server there is no capture device at all; with one, none of that name.
    [InlineData("Microphone That Is Not There", "--autotest: no microphone: ")]
    public void A_test_without_a_microphone_exits_with_its_code_and_reason(string mic, string reason)
    {
        var (code, result, stdout, stderr) = AutotestTests.Autotest("--headless", "--output", "null", "--mic", mic, "--autotest", "Bass Beat");
        Assert.Equal(NoMicrophone, code);
        Assert.Null(result);
        Assert.Equal("", stdout);
        // Exactly one line may start with the reason, so a message printed twice fails as well as
        // a missing one.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_silent_microphone_is_a_measurement_and_scores()
    {
        var folder = Directory.CreateTempSubdirectory("thumpmeter-silent-").FullName;
        try
        {
            var wav = Path.Combine(folder, "silent cabin.wav");
            TestWav.Write(wav, 1, _ => 0);
            var (code, result, stdout, stderr) = AutotestTests.Autotest("--headless", "--output", "null", "--mic", "file:" + wav, "--autotest", "No Bass");
            Assert.True(code == 0 && result is not null, $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");
            Assert.Equal(0, result!.Good);
            // A low score alone would also fit a run that measured nothing, so the segment count
            // has to show that the silence was really evaluated.
            Assert.True(result.Total >= 28, $"{result.Total} segments");
            Assert.InRange(result.Score, 0, 4);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
