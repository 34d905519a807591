using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>Screenshots of the bass test in the window: the start window while a test runs, and the result window.</summary>
[Collection(RunsAlone.Name)]
public class AutotestScreenshotTests
{
    private static (int Code, string Stdout, string Stderr) Shot(string folder, string name, string track, string after)
    {
        var data = Path.Combine(folder, name + "-data");
        return ProgramRun.Run(TimeSpan.FromSeconds(150), null, "--output", "null", "--mic", "simulated-car:bass=12",
            "--autotest", track, "--screenshot", Path.Combine(folder, name + ".png"), "--screenshot-after", after, "--data-dir", data);
    }

    private static bool Near((byte R, byte G, byte B, byte A) pixel, (int R, int G, int B) colour, int tolerance = 24) =>
        Math.Abs(pixel.R - colour.R) <= tolerance && Math.Abs(pixel.G - colour.G) <= tolerance && Math.Abs(pixel.B - colour.B) <= tolerance;

    private static int Count(PixelImage image, (int X0, int Y0, int X1, int Y1) area, (int R, int G, int B) colour)
    {
        var n = 0;
        for (var y = area.Y0; y < area.Y1; y++)
        {
            for (var x = area.X0; x < area.X1; x++)
            {
                n += Near(image[x, y], colour) ? 1 : 0;
            }
        }

        return n;
    }

    [RequiresFact(Requirement.Display)]
    public void Before_start_the_meters_show_a_loud_microphone_file()
    {
        var folder = Directory.CreateTempSubdirectory("thumpmeter-meter-").FullName;
        try
        {
            var wav = Path.Combine(folder, "loud cabin.wav");
            TestWav.Write(wav, 10, t => 0.9 * Math.Sin(2 * Math.PI * 60 * t));
            var shot = Path.Combine(folder, "idle.png");
            var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), null, "--output", "null", "--mic", "file:" + wav,
                "--no-tutorial", "--screenshot", shot, "--screenshot-after", "3", "--data-dir", Path.Combine(folder, "data"));
            Assert.True(code == 0, stderr);
            Assert.Equal("", stdout);
            Assert.DoesNotContain("Bass test", stderr);

            var idle = ScreenCapture.ReadPng(shot);
            (int, int, int) accent = (0xFF, 0x8A, 0x1F), muted = (0x9A, 0xA0, 0xAE);
            // No test ran, yet the bass meter and the microphone meter are filled from their left ends.
            Assert.True(Count(idle, (50, 380, 400, 400), accent) > 5000, "no bass level shown before Start");
            Assert.True(Count(idle, (50, 464, 400, 474), muted) > 2000, "no microphone level shown before Start");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [RequiresFact(Requirement.Display)]
    public void The_start_window_during_a_test_and_the_result_window()
    {
        var folder = Directory.CreateTempSubdirectory("thumpmeter-shot-").FullName;
        try
        {
            // One after the other: the screenshot at a set time needs the program to have started its test by then.
            // The sweep's bass is steady, so the meter is full whatever moment the screenshot falls on; the beat's
            // bass level falls to almost nothing between its beats.
            var during = Shot(folder, "during", "Bass Sweep", "5");
            var result = Shot(folder, "result", "Bass Beat", "result");
            Assert.True(during.Code == 0, during.Stderr);
            Assert.True(result.Code == 0, result.Stderr);
            Assert.Equal("", during.Stdout);
            Assert.True(result.Stdout.Contains("\"score\":10"), result.Stdout + result.Stderr);

            // 540 × 960 window, half the 1080 × 1920 reference canvas.
            (int, int, int) accent = (0xFF, 0x8A, 0x1F), good = (0x4C, 0xD9, 0x64), background = (0x14, 0x16, 0x1C);
            var start = ScreenCapture.ReadPng(Path.Combine(folder, "during.png"));
            Assert.Equal((540, 960), (start.Width, start.Height));
            // The bass meter is filled from its left end while the car plays bass.
            Assert.True(Count(start, (50, 380, 120, 400), accent) > 1000, "no bass level shown");
            // The start button is switched off: no full accent colour left on it.
            Assert.Equal(0, Count(start, (150, 670, 390, 720), accent));

            var shown = ScreenCapture.ReadPng(Path.Combine(folder, "result.png"));
            // The score 10 in the colour of a full score, on the result window's plain background.
            Assert.True(Count(shown, (150, 110, 390, 260), good) > 2000, "no score drawn in green");
            // Every second of the chart is a good one: green bars, no red ones.
            Assert.True(Count(shown, (30, 240 + 240, 510, 345 + 240), good) > 5000, "no good bars in the chart");
            Assert.Equal(0, Count(shown, (30, 480, 510, 585), (0xFF, 0x5A, 0x4F)));
            Assert.True(Near(shown[20, 20], background), "the result window does not cover the start window");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
