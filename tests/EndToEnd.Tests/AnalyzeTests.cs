/*
 * Writes sine recordings of known frequency and level, lets the real program analyse each in a
 * process of its own, and compares the JSON line on standard output with figures worked out
 * beforehand. Wav makes a recording, Run starts the program on a new data folder and Json insists
 * on success and a single line. Failing input is judged by exit code and standard error instead.
 * Runs within a test go side by side, which works because they share nothing but the input files.
 */
using System.Text.Json;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>--analyze on recordings made here: the JSON's names and figures, overload, calibration, and files it cannot read.</summary>
public sealed class AnalyzeTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-analyze-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The level is that of the sine's peak: -6 gives an amplitude of 0.501, while 12 gives 3.98,
    /// which the clamp turns into a flat-topped wave at full scale.
    /// </summary>
    private string Wav(string name, double hz, double dbfs, double seconds = 3)
    {
        var path = Path.Combine(_dir, name);
        var a = Math.Pow(10, dbfs / 20);
        // Clamped to full scale, as a recorder's converter clips.
        TestWav.Write(path, seconds, t => Math.Clamp(a * Math.Sin(2 * Math.PI * hz * t), -1, 1), 48000);
        return path;
    }

    private (int Code, string Stdout, string Stderr, string Data) Run(params string[] args)
    {
        // A new name for each run keeps parallel runs apart and lets a test inspect what one run
        // alone wrote. The program has to create the folder itself.
        var data = Path.Combine(_dir, "data-" + Guid.NewGuid().ToString("N"));
        var (code, stdout, stderr) = ProgramRun.Run(Timeout, null, [.. args, "--data-dir", data]);
        return (code, stdout, stderr, data);
    }

    private static JsonElement Json((int Code, string Stdout, string Stderr, string Data) run)
    {
        Assert.True(run.Code == 0, $"exit {run.Code}\nstdout: {run.Stdout}\nstderr: {run.Stderr}");
        // Exactly one line may be printed, so stray output beside the JSON fails here.
        var line = Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The clone does not depend on the document it was parsed from, so callers can keep it.
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    [Fact]
    public void A_recording_is_measured_as_the_meter_would_with_the_documented_names_and_only_a_log_written()
    {
        var file = Wav("tone.wav", 50, -6);
        // Both tasks are started before the first result is awaited, and the results keep the
        // order of the array.
        var runs = new[]
        {
            Task.Run(() => Run("--analyze", file)),
            Task.Run(() => Run("--analyze", file, "--headless", "--calibration-offset", "120", "--weighting", "A")),
        }.Select(t => t.Result).ToArray();

        var json = Json(runs[0]);
        // Names are compared as a sequence, so a changed order fails as well as a changed name.
        Assert.Equal(["file", "sampleRate", "seconds", "unit", "weighting", "overload", "underRange", "overall", "perSecond", "bands"],
            json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(Path.GetFullPath(file), json.GetProperty("file").GetString());
        Assert.Equal(48000, json.GetProperty("sampleRate").GetInt32());
        Assert.Equal(3.0, json.GetProperty("seconds").GetDouble(), 3);
        Assert.Equal("dBFS", json.GetProperty("unit").GetString());
        Assert.False(json.GetProperty("overload").GetBoolean());
        Assert.False(json.GetProperty("underRange").GetBoolean());
        string[] figures = ["LAeq", "LCeq", "LZeq", "LAFmax", "LCFmax", "LZFmax", "LASmax", "LCSmax", "LZSmax", "LAFmin", "LCFmin", "LZFmin", "LCpeak", "LZpeak", "bassZeq", "bassCeq", "bassZFmax", "bassCFmax"];
        var overall = json.GetProperty("overall");
        Assert.Equal(figures, overall.EnumerateObject().Select(p => p.Name));
        // A full-scale sine counts as 0 dB here, so a peak amplitude of -6 dB gives a level of
        // -6.0 and a peak 3 dB above it, at -3.0. At 50 Hz the C curve takes off 1.3 dB and the A
        // curve 30.2 dB: -7.3 and -36.2.
        Assert.Equal(-6.0, overall.GetProperty("LZeq").GetDouble(), 0.05);
        Assert.Equal(-7.3, overall.GetProperty("LCeq").GetDouble(), 0.1);
        Assert.Equal(-36.2, overall.GetProperty("LAeq").GetDouble(), 0.1);
        Assert.Equal(-3.0, overall.GetProperty("LZpeak").GetDouble(), 0.1);
        Assert.Equal(-6.0, overall.GetProperty("bassZeq").GetDouble(), 0.3);
        var seconds = json.GetProperty("perSecond");
        Assert.Equal(3, seconds.GetArrayLength());
        Assert.All(seconds.EnumerateArray(), s => Assert.Equal(figures, s.EnumerateObject().Select(p => p.Name)));
        var bands = json.GetProperty("bands").EnumerateArray().ToList();
        // Third-octave bands from 10 Hz to 20 kHz, both ends included: 33 steps, 34 bands.
        Assert.Equal(34, bands.Count);
        Assert.Equal((10.0, 20000.0), (bands[0].GetProperty("hz").GetDouble(), bands[^1].GetProperty("hz").GetDouble()));
        var fifty = bands.Single(b => b.GetProperty("hz").GetDouble() == 50);
        Assert.Equal(-6.0, fifty.GetProperty("Zeq").GetDouble(), 0.3);
        Assert.Equal(["hz", "Zeq", "ZFmax"], fifty.EnumerateObject().Select(p => p.Name));
        // Nothing in the data folder but the log.
        Assert.Equal([Path.Combine("logs", "thumpmeter.log")], Directory.GetFiles(runs[0].Data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(runs[0].Data, f)));

        var calibrated = Json(runs[1]);
        Assert.Equal("dB SPL", calibrated.GetProperty("unit").GetString());
        Assert.Equal("A", calibrated.GetProperty("weighting").GetString());
        // The offset is added to each figure: -6 + 120 = 114 and -3 + 120 = 117.
        Assert.Equal(114.0, calibrated.GetProperty("overall").GetProperty("LZeq").GetDouble(), 0.05);
        Assert.Equal(117.0, calibrated.GetProperty("overall").GetProperty("LZpeak").GetDouble(), 0.1);
    }

    [Fact]
    public void A_clipped_recording_is_an_overload_and_a_quiet_one_under_range()
    {
        var runs = new[]
        {
            Task.Run(() => Run("--analyze", Wav("clipped.wav", 50, 12))),
            Task.Run(() => Run("--analyze", Wav("quiet.wav", 1000, -95), "--weighting", "Z")),
        }.Select(t => t.Result).ToArray();
        var clipped = Json(runs[0]);
        Assert.True(clipped.GetProperty("overload").GetBoolean());
        Assert.Contains("overloaded", File.ReadAllText(Path.Combine(runs[0].Data, "logs", "thumpmeter.log")));
        var quiet = Json(runs[1]);
        Assert.False(quiet.GetProperty("overload").GetBoolean());
        Assert.True(quiet.GetProperty("underRange").GetBoolean());
    }

    [Fact]
    public void A_file_it_cannot_read_ends_with_the_reason_and_its_exit_code()
    {
        var damaged = Path.Combine(_dir, "damaged.wav");
        // The header is sound: the size of 16 matches the four bytes of WAVE and the twelve that
        // follow. Only the content is junk, so the file passes for a WAV until its chunks are
        // read.
        File.WriteAllBytes(damaged, "RIFF\u0010\0\0\0WAVEjunkjunkjunk"u8.ToArray());
        var text = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(text, "not audio");
        var runs = new[]
        {
            Task.Run(() => Run("--analyze", damaged)),
            Task.Run(() => Run("--analyze", text)),
            Task.Run(() => Run("--analyze", Path.Combine(_dir, "missing.wav"))),
            Task.Run(() => Run("--analyze", damaged, "--weighting", "B")),
        }.Select(t => t.Result).ToArray();
        Assert.All(runs.Take(3), r => Assert.Equal(12, r.Code));
        Assert.All(runs.Take(3), r => Assert.Empty(r.Stdout.Trim()));
        Assert.Contains("'damaged.wav': could not be read as audio", runs[0].Stderr);
        Assert.Contains("'notes.txt': not a supported audio file", runs[1].Stderr);
        Assert.Contains("'missing.wav':", runs[2].Stderr);
        // This run names the damaged file too, yet ends with 2 and not 12: the wrong option
        // decides before the unreadable file does.
        Assert.Equal(2, runs[3].Code);
        Assert.Contains("--weighting B: expected A, C or Z", runs[3].Stderr);
    }
}
