/*
 * Starts the program as a child process with analyser options and judges it only from outside:
 * exit code, the JSON report on stdout, a screenshot, or lines on stderr. Most tests go through
 * Run, which waits for the result; the two that measure levels hand that result to Bands. The
 * button-and-key test starts the process itself, because it has to send input while the program is
 * running. xUnit builds a new instance for each test case, so the temporary directory is never
 * shared, and Dispose removes it with the files and data directories made there.
 */
using System.Text.Json;
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>
/// The analyser in the real program: a calibrated tone from a file, the program's own pink noise through the
/// sound server's loop-back, the sweep on the spectrogram of a real window, and a refused --open-analyser.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class AnalyserTests : IDisposable
{
    /// <summary>
    /// Limits a whole run in Run, but a single step in Until, where the clock restarts for each
    /// awaited line.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-analyser-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The data directory gets a fresh GUID name, so no run starts from data another one left.
    /// </summary>
    private (int Code, string Stdout, string Stderr) Run(params string[] args) =>
        ProgramRun.Run(Timeout, null, [.. args, "--data-dir", Path.Combine(_dir, "data-" + Guid.NewGuid().ToString("N"))]);

    /// <summary>The report's bands by name: their Leq, Fast and peak.</summary>
    private static Dictionary<string, (double Hz, double Leq, double Fast, double Peak)> Bands((int Code, string Stdout, string Stderr) run, out JsonElement json)
    {
        // Checked before parsing, so a failed run shows its stderr instead of a JSON error.
        Assert.True(run.Code == 0, $"exit {run.Code}\nstdout: {run.Stdout}\nstderr: {run.Stderr}");
        // Stdout must hold exactly one non-empty line; a second report or a stray message fails
        // here. Clone detaches the element from its document, so callers can keep it.
        json = JsonDocument.Parse(Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))).RootElement.Clone();
        return json.GetProperty("bands").EnumerateArray().ToDictionary(b => b.GetProperty("name").GetString()!,
            b => (b.GetProperty("hz").GetDouble(), b.GetProperty("leq").GetDouble(), b.GetProperty("fast").GetDouble(), b.GetProperty("peak").GetDouble()));
    }

    [Fact]
    public void A_calibrated_50_hz_sine_at_minus_20_dbfs_from_a_file_reads_100_db_spl_and_two_octaves_away_50_db_less()
    {
        var file = Path.Combine(_dir, "sine50.wav");
        // Amplitude 0.1 is 20·log10(0.1) = −20 dB relative to a full-scale sine; the offset of 120
        // turns that into the 100 dB SPL expected below.
        TestWav.Write(file, 10, t => 0.1 * Math.Sin(2 * Math.PI * 50 * t), 48000);
        var bands = Bands(Run("--headless", "--output", "null", "--mic", "file:" + file, "--calibration-offset", "120",
            "--open-analyser", "bands=3,report=4"), out var json);
        Assert.Equal("dB SPL", json.GetProperty("unit").GetString());
        Assert.Equal(3, json.GetProperty("fraction").GetInt32());
        Assert.Equal(100.0, bands["50"].Leq, 0.2);
        Assert.Equal(100.0, bands["50"].Fast, 0.2);
        // 12.5 and 200 Hz are 50 Hz divided and multiplied by four; at most 50 dB there means at
        // least 50 dB below the tone.
        Assert.True(bands["12.5"].Leq <= 50, $"12.5 Hz reads {bands["12.5"].Leq}");
        Assert.True(bands["200"].Leq <= 50, $"200 Hz reads {bands["200"].Leq}");
        // Nothing is removed from the dictionary, so its keys come in report order and the last
        // one is the highest band reported.
        Assert.Equal("315", bands.Keys.Last());
    }

    [RequiresFact(Requirement.SoundServer)]
    public void The_programs_own_pink_noise_through_the_loop_back_reads_flat_within_half_a_db_from_25_hz_to_10_khz()
    {
        var bands = Bands(Run("--headless", "--output", "default", "--mic", "default",
            "--open-analyser", "bands=3,view=full,signal=pink,level=-6,report=24"), out var json);
        Assert.Equal("dBFS", json.GetProperty("unit").GetString());
        // The half-decibel tolerance needs a long average: noise in a narrow low band scatters
        // more the shorter it is averaged.
        Assert.True(json.GetProperty("leqSeconds").GetDouble() > 15, "the Leq spans most of the run");
        // The limits lie just outside 25 Hz and 10 kHz, so exact centres such as 24.8 or 10079 Hz
        // still count. Third octaves over that span make 27 bands.
        var flat = bands.Values.Where(b => b.Hz is > 24 and < 10500).ToList();
        Assert.Equal(27, flat.Count);
        // Pink noise has equal power in bands of equal relative width. Comparing with the mean
        // leaves the loop-back's overall gain out of the verdict.
        var mean = flat.Average(b => b.Leq);
        Assert.All(flat, b => Assert.True(Math.Abs(b.Leq - mean) <= 0.5, $"{b.Hz:0.#} Hz reads {b.Leq - mean:+0.00;-0.00} dB off the mean"));
        // The noise is there: at −6 dB it is far above the loop-back's silence.
        Assert.True(mean > -60, $"the bands read {mean:0.0} dBFS");
    }

    [RequiresFact(Requirement.Display)]
    public void The_spectrogram_of_a_real_window_shows_the_sweep_as_a_rising_line()
    {
        var shot = Path.Combine(_dir, "sweep.png");
        var (code, _, stderr) = Run("--output", "null", "--mic", "simulated-car", "--size", "540x960",
            "--open-analyser", "signal=sweep,level=-10", "--screenshot", shot, "--screenshot-after", "14");
        Assert.True(code == 0, stderr);
        var image = ScreenCapture.ReadPng(shot);
        // The spectrogram's map in the 540 × 960 window: x 66–455, y 451–569 (10–300 Hz). Per column, the row of
        // the brightest pixel (the map grows lighter with the level) is the sweep's frequency.
        var rows = new List<int>();
        // Samples 95 columns, x 70 to 446, inside the map so that nothing drawn around it can be
        // the brightest pixel.
        for (var x = 70; x < 450; x += 4)
        {
            var (best, at) = (-1, -1);
            for (var y = 453; y < 568; y++)
            {
                var p = image[x, y];
                var light = p.R + p.G + p.B;
                if (light > best)
                {
                    (best, at) = (light, y);
                }
            }

            // Columns without a bright pixel are skipped, so neighbours in the list may be further
            // apart in the picture.
            if (best > 350)
            {
                rows.Add(at);
            }
        }

        // Also guards the checks below: Assert.All passes on an empty sequence, and rows[0] would
        // throw.
        Assert.True(rows.Count > 40, $"the sweep is in only {rows.Count} columns");
        // Up the screen (smaller y) as time runs to the right, never back down by more than a row of pixels.
        Assert.All(rows.Zip(rows.Skip(1)), p => Assert.True(p.Second <= p.First + 2, $"from row {p.First} down to {p.Second}"));
        // The pairwise check alone would accept a level line, so the total rise is tested too.
        Assert.True(rows[0] - rows[^1] > 15, $"the line rises only from row {rows[0]} to {rows[^1]}");
    }

    [RequiresFact(Requirement.WindowInput)]
    public void In_the_window_the_analyser_opens_from_its_button_and_the_keys_play_freeze_and_reset()
    {
        // Declared before the process, so it is disposed after it and the display outlives the
        // program.
        using var display = PrivateDisplay.TryStart();
        var name = display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY")!;
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { ProgramRun.ProgramDll, "--verbose", "--output", "null", "--mic", "simulated-car", "--no-tutorial", "--lang", "en-US",
                     "--data-dir", Path.Combine(_dir, "data"), "--run-seconds", "90" })
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["DISPLAY"] = name;
        info.Environment[ProgramRun.ConsentWindowVariable] = "off";
        var log = new System.Text.StringBuilder();
        using var process = System.Diagnostics.Process.Start(info)!;
        // Output events arrive on other threads, and StringBuilder is not thread-safe, hence the
        // lock here and in Said.
        process.ErrorDataReceived += (_, e) =>
        {
            lock (log)
            {
                log.AppendLine(e.Data);
            }
        };
        // Redirected stdout must be drained even though it is ignored; a full pipe would block the
        // program.
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        // Searches everything logged so far, so an awaited line must not have appeared before its
        // step.
        bool Said(string line)
        {
            lock (log)
            {
                return log.ToString().Contains(line, StringComparison.Ordinal);
            }
        }

        // Real input reaches a window only once it is mapped and has the pointer: each step is repeated until heard.
        void Until(string line, Action act)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!Said(line) && watch.Elapsed < Timeout)
            {
                Assert.False(process.HasExited, $"the program ended before \"{line}\":\n{log}");
                act();
                // Gives the program time to log its reply. Space switches the signal both on and
                // off, so a repeat sent too early would undo the first press.
                Thread.Sleep(700);
            }

            Assert.True(Said(line), $"no \"{line}\":\n{log}");
        }

        try
        {
            // Sends nothing, only waits for the scene.
            Until("Scene 'Main' loaded", () => { });
            var window = XInput.Run(name, "search", "--sync", "--name", "^Thumpmeter$").Split('\n')[0].Trim();
            // The start window's Analyser button, left of the title in the 540 × 960 window.
            Until("Analyser: shown", () => XInput.Click(name, window, 60, 80));
            XInput.Run(name, "mousemove", "--window", window, "270", "700");
            Until("Signal: on, PinkNoise at -30 dB", () => XInput.Run(name, "key", "space"));
            Until("Analyser: the trace is kept as the reference", () => XInput.Run(name, "key", "f"));
            Until("Analyser: peaks and averages reset", () => XInput.Run(name, "key", "r"));
            Until("Signal: off", () => XInput.Run(name, "key", "space"));
        }
        finally
        {
            // After a pass the program is normally still running; it is killed with its children
            // on either outcome.
            if (!process.HasExited)
            {
                process.Kill(true);
            }
        }
    }

    /// <summary>
    /// The cases are a number outside the allowed set, a well-formed sine whose frequency is
    /// refused, and an unknown key. Messages are matched as substrings, so the last case leaves the
    /// list of expected keys open.
    /// </summary>
    [Theory]
    [InlineData("bands=5", "--open-analyser bands=5: expected 1, 3, 6 or 12")]
    [InlineData("signal=sine:900", "--open-analyser signal=sine:900: expected pink, pink-bass, sweep or sine:HZ")]
    [InlineData("colour=red", "--open-analyser 'colour=red': expected")]
    public void A_setup_it_cannot_read_exits_2_with_the_reason(string setup, string message)
    {
        var (code, _, stderr) = Run("--headless", "--output", "null", "--mic", "none", "--open-analyser", setup);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
    }
}
