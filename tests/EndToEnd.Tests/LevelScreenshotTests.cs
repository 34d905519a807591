using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>The levels in the window: the cabin's response curve on the result window after a sweep.</summary>
public class LevelScreenshotTests
{
    private static bool Near((byte R, byte G, byte B, byte A) pixel, (int R, int G, int B) colour, int tolerance = 16) =>
        Math.Abs(pixel.R - colour.R) <= tolerance && Math.Abs(pixel.G - colour.G) <= tolerance && Math.Abs(pixel.B - colour.B) <= tolerance;

    [RequiresFact(Requirement.Display)]
    public void After_a_sweep_the_result_window_draws_the_response_curve_with_its_peak()
    {
        var folder = Directory.CreateTempSubdirectory("thumpmeter-response-").FullName;
        try
        {
            var shot = Path.Combine(folder, "result.png");
            var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(150), null, "--output", "null", "--mic", "simulated-car:cabin",
                "--calibration-offset", "120", "--autotest", "Bass Sweep", "--screenshot", shot, "--screenshot-after", "result",
                "--data-dir", Path.Combine(folder, "data"));
            Assert.True(code == 0, stderr);
            Assert.Contains("\"response\":{\"points\"", stdout);

            var image = ScreenCapture.ReadPng(shot);
            // The response panel fills the lower part of the chart area (the 540 × 960 window): its columns in the
            // track colour and one in the accent colour, the curve's peak.
            int columns = 0, peak = 0;
            for (var y = 620; y < 735; y++)
            {
                for (var x = 40; x < 480; x++)
                {
                    columns += Near(image[x, y], (0x33, 0x38, 0x45)) ? 1 : 0;
                    peak += Near(image[x, y], (0xFF, 0x8A, 0x1F)) ? 1 : 0;
                }
            }

            Assert.True(columns > 8000, $"the response columns are not drawn ({columns} pixels)");
            // A curve flat within ±1 dB has no peak worth naming: none is marked; any other has its peak column.
            using var json = System.Text.Json.JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
            var levels = FindPoints(json.RootElement).Select(p => p[1].GetDouble()).ToList();
            var flat = levels.Max() - levels.Min() <= 2;
            Assert.True(flat ? peak == 0 : peak > 200, $"flat {flat}: {peak} pixels of the peak colour");
            Assert.True(File.ReadAllLines(Path.Combine(folder, "data", "history.jsonl")).Length == 1, "the test is not in the history");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The response's points, wherever the result line nests them.</summary>
    private static List<System.Text.Json.JsonElement> FindPoints(System.Text.Json.JsonElement element)
    {
        if (element.ValueKind == System.Text.Json.JsonValueKind.Object)
        {
            foreach (var property in element.EnumerateObject())
            {
                if (property.Name == "response" && property.Value.TryGetProperty("points", out var points))
                {
                    return [.. points.EnumerateArray()];
                }

                if (FindPoints(property.Value) is { Count: > 0 } found)
                {
                    return found;
                }
            }
        }

        return [];
    }
}
