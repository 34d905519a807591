namespace Thumpmeter.EndToEnd.Tests;

public class ScreenshotTests
{
    [Fact]
    public void Without_a_display_the_window_run_says_so_and_fails()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["DISPLAY"] = "" },
            "--output", "null", "--mic", "none", "--run-seconds", "1");

        Assert.NotEqual(0, code);
        Assert.Contains("no display found; run with --headless", stderr);
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData("shot.jpg", "must end in .png")]
    [InlineData("no-such-folder/shot.png", "does not exist")]
    public void Unusable_screenshot_paths_are_refused_before_the_window_opens(string path, string expected)
    {
        var (code, _, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), null, "--screenshot", Path.Combine(Path.GetTempPath(), path));
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
    }
}
