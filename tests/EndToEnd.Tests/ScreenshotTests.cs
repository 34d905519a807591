/*
 * Checks the --screenshot run from outside: a good path must give a picture of the window with
 * more than one colour, and unusable paths must be refused with exit code 2. A window run without
 * a display must fail with a hint to use --headless and print nothing on stdout.
 */
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

public class ScreenshotTests
{
    [RequiresFact(Requirement.Display)]
    public void Screenshot_run_writes_a_picture_of_the_window_that_is_not_blank()
    {
        var folder = Directory.CreateTempSubdirectory("thumpmeter-shot-").FullName;
        try
        {
            var shot = Path.Combine(folder, "sub folder", "shot.png");
            // The folder has to exist beforehand, because the program refuses a screenshot path
            // whose folder is missing.
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(120), null,
                "--screenshot", shot, "--output", "null", "--mic", "none", "--data-dir", Path.Combine(folder, "data"));

            Assert.True(code == 0, stderr);
            Assert.Equal("", stdout);
            var picture = ScreenCapture.ReadPng(shot);
            Assert.Equal((540, 960), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColors() > 1, "the screenshot is one flat colour");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_fails()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The empty value hides any inherited display, and giving the key at all keeps ProgramRun
        // from starting an X server for this run.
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
        // Each case breaks one rule: the first has a wrong extension in an existing folder, the
        // second a right extension in a missing one.
        var (code, _, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), null, "--screenshot", Path.Combine(Path.GetTempPath(), path));
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
    }
}
