using System.Text.Json;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>--burp in the real program on the simulated car: the documented JSON line, and the refusal of a clipped microphone.</summary>
public sealed class PeakSplTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("thumpmeter-burp-").FullName;
        try
        {
            return ProgramRun.Run(Timeout, null, ["--headless", "--output", "null", .. args, "--data-dir", folder]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_burp_prints_its_held_levels_and_a_clipped_microphone_is_refused_with_its_code()
    {
        // Side by side: each run takes its countdown and tone in real time.
        var runs = await Task.WhenAll(
            Task.Run(() => Run("--mic", "simulated-car", "--burp", "50:2", "--calibration-offset", "120")),
            Task.Run(() => Run("--mic", "simulated-car:bass=40", "--burp", "50:4", "--burp-level", "0", "--calibration-offset", "120")));

        var (code, stdout, stderr) = runs[0];
        Assert.True(code == 0, $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");
        var line = JsonDocument.Parse(Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))).RootElement;
        Assert.Equal(["hz", "seconds", "unit", "LZFmax", "LCFmax", "LCpeak", "overload"], line.EnumerateObject().Select(p => p.Name));
        Assert.Equal((50.0, 2.0, "dB SPL", false), (line.GetProperty("hz").GetDouble(), line.GetProperty("seconds").GetDouble(), line.GetProperty("unit").GetString(), line.GetProperty("overload").GetBoolean()));
        // A −12 dBFS tone through the simulated cabin's 18 dB of attenuation, read with a 120 dB offset.
        Assert.Equal(90.0, line.GetProperty("LZFmax").GetDouble(), 0.5);

        (code, stdout, stderr) = runs[1];
        Assert.True(code == 13, $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");
        var refused = JsonDocument.Parse(Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))).RootElement;
        Assert.True(refused.GetProperty("overload").GetBoolean());
        Assert.Contains("--burp: refused: the microphone clipped", stderr);
    }
}
