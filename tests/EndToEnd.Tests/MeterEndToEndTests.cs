/*
 * Feeds the program a synthesised 50 Hz tone as its microphone file and checks the sound level
 * meter in three outputs: the JSON line on stdout, the record in history.jsonl and the log. One
 * tone is clipped and must be flagged as an overload, the other stays below full scale and must
 * read its known levels. Each run writes to its own data folder under the test's temporary
 * directory, so each history holds one record.
 */
using System.Text.Json;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>The sound level meter in the real program: a clipped microphone in --autotest, its history line, and a clean one.</summary>
public sealed class MeterEndToEndTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-meter-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Tone(string name, double dbfs)
    {
        var path = Path.Combine(_dir, name);
        // Decibels to amplitude: −6 gives about 0.50, which passes the clamp untouched, while 12
        // gives about 3.98, so most of each wave is cut flat at ±1.
        var a = Math.Pow(10, dbfs / 20);
        // Clamped to full scale, as the microphone's converter clips a louder sound.
        TestWav.Write(path, 4, t => Math.Clamp(a * Math.Sin(2 * Math.PI * 50 * t), -1, 1));
        return path;
    }

    [Fact]
    public void A_hard_clipped_tone_is_an_overload_in_the_autotest_and_the_history_and_a_tone_at_minus_6_dBFS_is_not()
    {
        var runs = new[] { (Name: "clipped", Db: 12.0), (Name: "clean", Db: -6.0) }.Select(c => Task.Run(() =>
        {
            var data = Path.Combine(_dir, "data-" + c.Name);
            var run = ProgramRun.Run(Timeout, null, ["--headless", "--output", "null", "--mic", "file:" + Tone(c.Name + ".wav", c.Db), "--autotest", "Deep Tones", "--data-dir", data]);
            return (c.Name, run, data);
        })).Select(t => t.Result).ToList();

        foreach (var (name, (code, stdout, stderr), data) in runs)
        {
            Assert.True(code == 0, $"{name}: exit {code}\n{stdout}\n{stderr}");
            // Single throws unless stdout holds exactly one non-empty line, so stray output fails
            // the test too.
            var json = JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Single()).RootElement;
            var overload = name == "clipped";
            Assert.Equal(overload, json.GetProperty("overload").GetBoolean());
            var meter = json.GetProperty("levels").GetProperty("meter");
            Assert.Equal(overload, meter.GetProperty("overload").GetBoolean());
            // The score stands either way.
            Assert.InRange(json.GetProperty("score").GetInt32(), 0, 10);
            var history = File.ReadAllLines(Path.Combine(data, "history.jsonl"));
            var record = JsonDocument.Parse(Assert.Single(history)).RootElement;
            Assert.Equal(overload, record.GetProperty("levels").GetProperty("meter").GetProperty("overload").GetBoolean());
            if (!overload)
            {
                // C weighting takes about 1.3 dB off at 50 Hz, hence −6.0 − 1.3 = −7.3. A sine's
                // peak lies 3 dB above its RMS level, hence −6.0 + 3.0 − 1.3 = −4.3 for the peak.
                Assert.Equal(-6.0, meter.GetProperty("bassZeq").GetDouble(), 0.3);
                Assert.Equal(-7.3, meter.GetProperty("bassCeq").GetDouble(), 0.3);
                Assert.Equal(-3.0 - 1.3, meter.GetProperty("LCpeak").GetDouble(), 0.4);
            }
            else
            {
                Assert.Contains("overloaded", File.ReadAllText(Path.Combine(data, "logs", "thumpmeter.log")));
            }
        }
    }
}
