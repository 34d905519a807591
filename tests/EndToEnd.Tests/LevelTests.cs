/*
 * Checks the sound levels that the program reports by feeding it signals whose level can be worked
 * out beforehand. Wav and Text write the input files, Run starts the program on them, and Levels
 * and Leq pick the measured numbers out of the JSON line it prints. The expected values follow
 * from the signal's amplitude, the calibration offset, the correction file and the simulated car's
 * designed response. Runs get a data folder of their own unless the test passes one in, which it
 * does where a stored calibration must survive or where the folder is inspected afterwards.
 */
using System.Text.Json;
using Thumpmeter.Platform.Audio;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>
/// The levels in dB of the real program against references: WAV files made here played as the microphone, the
/// simulated car at known bass gains, and a calibrator tone. Each test run takes its track's length in real time,
/// so the runs of a test go side by side.
/// </summary>
public sealed class LevelTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-levels-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Turns a level into a peak amplitude: -20 dBFS gives 0.1 and -30 dBFS about 0.032.
    /// </summary>
    private static double Amplitude(double dbfs) => Math.Pow(10, dbfs / 20);

    private string Wav(string name, Func<double, double> signal, double seconds = 4)
    {
        var path = Path.Combine(_dir, name);
        TestWav.Write(path, seconds, signal);
        return path;
    }

    private string Text(string name, string content)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>A headless run with a fresh data folder (or <paramref name="data"/>): exit code, output, error.</summary>
    private (int Code, string Stdout, string Stderr) Run(string? data, params string[] args)
    {
        // A folder made here is deleted after the run. One passed in belongs to the caller, who
        // may need its contents for another run or a check, and is left alone.
        var folder = data ?? Directory.CreateTempSubdirectory("thumpmeter-levels-data-").FullName;
        try
        {
            return ProgramRun.Run(Timeout, ProgramRun.OnVirtualClock(), ["--headless", "--output", "null", .. args, "--data-dir", folder]);
        }
        finally
        {
            if (data is null)
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>
    /// Insists on exit code 0 and on exactly one line of output before parsing, so any extra print
    /// on stdout fails the test. Clone detaches the element from its JsonDocument, so it can be
    /// used without keeping the document.
    /// </summary>
    private static JsonElement Levels((int Code, string Stdout, string Stderr) run)
    {
        Assert.True(run.Code == 0, $"exit {run.Code}\nstdout: {run.Stdout}\nstderr: {run.Stderr}");
        var line = Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return JsonDocument.Parse(line).RootElement.GetProperty("levels").Clone();
    }

    private static double Leq(JsonElement levels, string weighting) => levels.GetProperty("leq").GetProperty(weighting).GetDouble();

    [Fact]
    public async Task Synthetic_references_read_their_level_in_dB_SPL_with_the_calibration_applied()
    {
        var sine = Wav("sine50.wav", t => Amplitude(-20) * Math.Sin(2 * Math.PI * 50 * t));
        // The file declares the microphone 3 dB too sensitive from 20 to 80 Hz. The 50 Hz tone
        // lies in that range, so its reading must drop by 3 dB, from 100 to 97.
        var plus3 = Text("plus3.txt", "* a microphone 3 dB hot in the bass\n20 3\n50 3\n80 3\n200 0\n");
        var runs = await Task.WhenAll(
            Task.Run(() => Run(null, "--mic", "file:" + sine, "--calibration-offset", "120", "--autotest", "Deep Tones")),
            Task.Run(() => Run(null, "--mic", "file:" + sine, "--calibration-offset", "120", "--calibration-file", plus3, "--autotest", "Deep Tones")),
            Task.Run(() => Run(null, "--mic", "file:" + sine, "--autotest", "Deep Tones")));

        var flat = Levels(runs[0]);
        Assert.Equal(("dB SPL", true), (flat.GetProperty("unit").GetString(), flat.GetProperty("calibrated").GetBoolean()));
        // The tone's -20 dBFS plus the offset of 120 gives 100 dB SPL. A sine's level is counted
        // by its peak here: amplitude 0.1 reads as -20, not as 3 dB less.
        Assert.Equal(100.0, Leq(flat, "Z"), 0.3);
        // C weighting takes about 1.3 dB off at 50 Hz, which leaves 98.7.
        Assert.Equal(98.7, Leq(flat, "C"), 0.3);
        // A steady tone: every second's peak and average read the same level.
        var segments = flat.GetProperty("segments").EnumerateArray().ToList();
        Assert.NotEmpty(segments);
        Assert.All(segments, s =>
        {
            Assert.Equal(100.0, s.GetProperty("peakZ").GetDouble(), 0.3);
            Assert.Equal(100.0, s.GetProperty("averageZ").GetDouble(), 0.3);
        });
        Assert.Equal(JsonValueKind.Null, flat.GetProperty("response").ValueKind);

        var corrected = Levels(runs[1]);
        Assert.Equal(3.0, Leq(flat, "Z") - Leq(corrected, "Z"), 0.2);
        Assert.Equal(3.0, Leq(flat, "C") - Leq(corrected, "C"), 0.2);

        var uncalibrated = Levels(runs[2]);
        // With no offset given, the same tone is reported relative to full scale, and the output
        // must say that it is not calibrated.
        Assert.Equal(("dBFS", false), (uncalibrated.GetProperty("unit").GetString(), uncalibrated.GetProperty("calibrated").GetBoolean()));
        Assert.Equal(-20.0, Leq(uncalibrated, "Z"), 0.3);
    }

    [Fact]
    public async Task A_calibrator_tone_sets_the_offset_and_anything_else_is_refused()
    {
        var data = Directory.CreateTempSubdirectory("thumpmeter-levels-data-").FullName;
        try
        {
            var tone = Wav("calibrator.wav", t => Amplitude(-30) * Math.Sin(2 * Math.PI * 1000 * t));
            // Adds a second tone at 2 kHz with half the amplitude, about 6 dB below the first. The
            // 1 kHz part is the same as in the accepted file, so the overtone alone must cause the
            // refusal.
            var overtone = Wav("overtone.wav", t => Amplitude(-30) * (Math.Sin(2 * Math.PI * 1000 * t) + 0.5 * Math.Sin(2 * Math.PI * 2000 * t)));
            // A fixed seed makes the noise the same in every run.
            var random = new Random(5);
            var noise = Wav("noise.wav", _ => 0.1 * (random.NextDouble() * 2 - 1));
            var runs = await Task.WhenAll(
                Task.Run(() => Run(data, "--mic", "file:" + tone, "--calibrate", "94")),
                Task.Run(() => Run(null, "--mic", "file:" + overtone, "--calibrate", "94")),
                Task.Run(() => Run(null, "--mic", "file:" + noise, "--calibrate", "114")));

            var (code, stdout, stderr) = runs[0];
            Assert.True(code == 0, stderr);
            var offset = double.Parse(stdout.Split("offset ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            // The calibrator is declared as 94 dB and its tone lies at -30 dBFS, so the offset is
            // 94 - (-30) = 124.
            Assert.Equal(124.0, offset, 0.1);
            Assert.Contains("calibrated: 'calibrator.wav'", stdout);

            Assert.Equal(9, runs[1].Code);
            Assert.Contains("--calibrate: refused:", runs[1].Stderr);
            Assert.Contains("is the 1 kHz tone", runs[1].Stderr);
            Assert.Equal("", runs[1].Stdout);
            Assert.Equal(9, runs[2].Code);
            Assert.Contains("not a 1 kHz tone", runs[2].Stderr);

            // The stored offset belongs to that microphone: a later run through it reads in dB SPL.
            var sine = Wav("calibrator.wav", t => Amplitude(-20) * Math.Sin(2 * Math.PI * 50 * t));
            var later = Levels(Run(data, "--mic", "file:" + sine, "--autotest", "Deep Tones"));
            Assert.Equal("dB SPL", later.GetProperty("unit").GetString());
            Assert.Equal(104.0, Leq(later, "Z"), 0.3);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    public static TheoryData<string, string, string> MalformedFiles => new()
    {
        { "no numbers", "\"Sens Factor =-1.3dB\"\nfrequency level\n", "line 2: " },
        { "decreasing frequencies", "20 0\n40 1\n30 2\n", "line 3: " },
        { "NaN", "* header\n20 0\n40 NaN\n", "line 3: " },
        { "a 10 MB line", "20 0\n" + new string('1', 10 << 20) + " 0\n", "line 2: the line is longer than" },
    };

    /// <summary>
    /// The refusal has to come before any test is run: exit code 8, nothing on stdout and no
    /// history file. The data folder is the test's own because it is searched after the run.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_calibration_file_is_refused_with_its_line_number_and_changes_nothing(string what, string content, string message)
    {
        var data = Directory.CreateTempSubdirectory("thumpmeter-levels-data-").FullName;
        try
        {
            var file = Text("bad.txt", content);
            var (code, stdout, stderr) = Run(data, "--mic", "simulated-car", "--calibration-file", file, "--autotest", "Bass Beat");
            Assert.True(code == 8, $"{what}: exit {code}, {stderr}");
            Assert.Equal("", stdout);
            Assert.Contains($"--calibration-file {file}: {message}", stderr);
            Assert.False(File.Exists(Path.Combine(data, "history.jsonl")));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task On_the_simulated_car_the_Leq_follows_the_bass_gain_and_the_sweep_draws_the_cabin()
    {
        // Invariant formatting keeps the number independent of the machine's culture.
        string[] Car(int db, string track) => ["--mic", FormattableString.Invariant($"simulated-car:bass={db}"), "--autotest", track];
        var runs = await Task.WhenAll(
            Task.Run(() => Run(null, Car(0, "Bass Beat"))),
            Task.Run(() => Run(null, Car(6, "Bass Beat"))),
            Task.Run(() => Run(null, Car(12, "Bass Beat"))),
            Task.Run(() => Run(null, Car(6, "Bass Sweep"))));

        // Takes the three Bass Beat runs only; the fourth is the sweep. Since the gains are 6 dB
        // apart, neighbouring levels must differ by 6 dB within 0.3, whatever their absolute
        // value.
        var leq = runs[..3].Select(r => Leq(Levels(r), "Z")).ToArray();
        Assert.True(Math.Abs(leq[1] - leq[0] - 6) <= 0.3, $"0 → +6 dB raised the Leq by {leq[1] - leq[0]:0.00} dB");
        Assert.True(Math.Abs(leq[2] - leq[1] - 6) <= 0.3, $"+6 → +12 dB raised the Leq by {leq[2] - leq[1]:0.00} dB");

        var response = Levels(runs[3]).GetProperty("response");
        var points = response.GetProperty("points").EnumerateArray().Select(p => (Hz: p[0].GetDouble(), Db: p[1].GetDouble())).ToList();
        // The sweep's level at the microphone: its peak (0.8 of full scale) through the cabin's shelf and attenuation.
        var sweepDbfs = 20 * Math.Log10(0.8);
        var inRange = points.Where(p => p.Hz is >= 30 and <= 150).ToList();
        // 30 to 150 Hz spans about 2.3 octaves, so 27 points is nearly twelve to the octave. The
        // count also keeps the loop below from passing on an empty list.
        Assert.True(inRange.Count >= 27, $"{inRange.Count} points from 30 to 150 Hz");
        foreach (var (hz, db) in inRange)
        {
            // The 6 is the bass gain the sweep was run with above; the two must be changed
            // together.
            var designed = sweepDbfs + SimulatedCarInput.DesignedResponseDb(6, hz, 48000);
            Assert.True(Math.Abs(db - designed) <= 1.0, $"{hz:0.0} Hz: {db:0.00} dBFS, the cabin gives {designed:0.00}");
        }
    }
}
