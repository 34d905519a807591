using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.VisualBasic.FileIO;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>
/// What a result says and what the history keeps, with the real binary in its window driven by real X input: a
/// test that heard nothing (no microphone, the permission denied) is no measurement and is kept not valid; the
/// seconds spent minimised are counted; the result's time and figures are the history's and the CSV's, after
/// History → Back too.
/// </summary>
public sealed class ResultTrustTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(120);

    // Window pixels of the 540 × 960 window: the start window's Start button, the result's History button, the history's Back.
    private const int StartX = 270, StartY = 695, HistoryX = 455, HistoryY = 32, BackX = 270, BackY = 915;

    private readonly string _folder = Directory.CreateTempSubdirectory("thumpmeter-trust-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [RequiresFact(Requirement.WindowManager)]
    public async Task A_test_that_heard_nothing_is_no_measurement_and_minimised_seconds_are_counted()
    {
        var runs = await Task.WhenAll(
            Task.Run(() => Run("none", "none", denied: false, minimise: false)),
            // No --mic: a microphone chosen on the command line is granted for the run, as a user's choice is.
            Task.Run(() => Run("denied", null, denied: true, minimise: false)),
            Task.Run(() => Run("minimised", "simulated-car:bass=6", denied: false, minimise: true)));

        foreach (var (name, reason) in new[] { ("none", "no_microphone"), ("denied", "no_permission") })
        {
            var (log, record, _) = runs.Single(r => r.Name == name).Result;
            Assert.True(log.Contains($"not valid ({reason})", StringComparison.Ordinal), log);
            Assert.False(record.GetProperty("valid").GetBoolean());
            Assert.Equal(reason, record.GetProperty("reason").GetString());
        }

        var (minimisedLog, minimised, csv) = runs.Single(r => r.Name == "minimised").Result;
        Assert.True(minimised.GetProperty("valid").GetBoolean(), minimisedLog);
        var muted = minimised.GetProperty("muted").EnumerateArray().Select(m => m.GetInt32()).ToList();
        // Five seconds of real time minimised, give or take the second the window took to go and come back.
        Assert.InRange(muted.Count, 4, 6);
        Assert.Equal(muted.Count, muted[^1] - muted[0] + 1);
        Assert.Equal(muted.Count, csv.Count(row => row["muted"] == "yes"));

        // The result said the same before and after History → Back, and the history and the CSV agree with it.
        var shown = minimisedLog.Split('\n').Where(l => l.Contains("Result shown: ", StringComparison.Ordinal)).Select(l => l[l.IndexOf("Result shown: ", StringComparison.Ordinal)..].Trim()).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Equal(shown[0], shown[1]);
        var ended = minimised.GetProperty("date").GetString()!;
        // The window shows the weighting the settings chose; each weighting's Leq as the history keeps it.
        var weighting = shown[0].Contains(" dBFS C", StringComparison.Ordinal) ? "C" : "Z";
        var leq = minimised.GetProperty("levels").GetProperty("leq").GetProperty(weighting).GetDouble().ToString("0.0", CultureInfo.InvariantCulture);
        Assert.Contains($"ended {ended}, score {minimised.GetProperty("score").GetInt32()}, Leq {leq.Replace('-', '−')} dBFS {weighting}", shown[0]);
        Assert.All(csv, row => Assert.Equal(leq, row[$"Leq {weighting} (dBFS)"]));
        Assert.Equal(DateTimeOffset.Parse(ended, CultureInfo.InvariantCulture) - TimeSpan.FromSeconds(csv.Count), DateTimeOffset.Parse(csv[0]["time"], CultureInfo.InvariantCulture));
    }

    /// <summary>One test in a window of its own: started by a click, minimised for five seconds when asked, its result opened again from the history.</summary>
    private (string Name, (string Log, JsonElement Record, List<Dictionary<string, string>> Csv) Result) Run(string name, string? mic, bool denied, bool minimise)
    {
        using var display = PrivateDisplay.TryStart() ?? throw new InvalidOperationException("no X server could be started");
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        using var manager = Process.Start(new ProcessStartInfo("/usr/bin/openbox", ["--sm-disable"]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, Environment = { ["DISPLAY"] = display.Name } })!;
        manager.OutputDataReceived += (_, _) => { };
        manager.ErrorDataReceived += (_, _) => { };
        manager.BeginOutputReadLine();
        manager.BeginErrorReadLine();
        var data = Path.Combine(_folder, name);
        Directory.CreateDirectory(data);
        if (denied)
        {
            File.WriteAllText(Path.Combine(data, "permissions.json"), "{\"android.permission.RECORD_AUDIO\":\"denied\"}");
        }

        try
        {
            using var program = new Program(environment, data, mic is null ? ["--no-tutorial"] : ["--mic", mic, "--no-tutorial"]);
            var window = WaitForWindow(environment);
            Thread.Sleep(3000);
            XInput.Click(environment, window, StartX, StartY);
            if (minimise)
            {
                // Into the test, then away for five seconds of real time.
                Thread.Sleep(8000);
                XInput.Run(environment, "windowminimize", window);
                Thread.Sleep(5000);
                XInput.Run(environment, "windowactivate", window);
            }

            program.WaitFor("Result shown: ");
            Thread.Sleep(1500);
            XInput.Click(environment, window, HistoryX, HistoryY);
            Thread.Sleep(1500);
            XInput.Click(environment, window, BackX, BackY);
            program.WaitFor("Result shown: ", times: 2);
            program.Stop();

            var line = File.ReadAllLines(Path.Combine(data, "history.jsonl")).Single();
            var csvPath = Path.Combine(data, "history.csv");
            // Without a display, as a script runs it.
            var (code, _, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["DISPLAY"] = "" }, "--data-dir", data, "--export-history", csvPath);
            Assert.True(code == 0, stderr);
            return (name, (program.Log, JsonDocument.Parse(line).RootElement.Clone(), ReadCsv(csvPath)));
        }
        finally
        {
            manager.Kill();
        }
    }

    /// <summary>The rows of a CSV file as read by a standard reader, each a dictionary of the header's names.</summary>
    private static List<Dictionary<string, string>> ReadCsv(string path)
    {
        using var reader = new TextFieldParser(path) { TextFieldType = FieldType.Delimited, HasFieldsEnclosedInQuotes = true };
        reader.SetDelimiters(",");
        var header = reader.ReadFields()!;
        var rows = new List<Dictionary<string, string>>();
        while (!reader.EndOfData)
        {
            var fields = reader.ReadFields()!;
            Assert.Equal(header.Length, fields.Length);
            rows.Add(header.Zip(fields).ToDictionary(p => p.First, p => p.Second));
        }

        return rows;
    }

    private static string WaitForWindow(Dictionary<string, string> environment)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            var found = XInput.Run(environment, "search", "--onlyvisible", "--name", "^Thumpmeter$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0)
            {
                return found[0].Trim();
            }

            Thread.Sleep(200);
        }

        throw new TimeoutException("the program's window did not appear");
    }

    /// <summary>The program in its window, its log collected.</summary>
    private sealed class Program : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _log = new();

        public Program(Dictionary<string, string> environment, string data, params string[] args)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { ProgramRun.ProgramDll, "--verbose", "--output", "null", "--lang", "en-US", "--data-dir", data, "--run-seconds", "150" }.Concat(args))
            {
                info.ArgumentList.Add(arg);
            }

            foreach (var (key, value) in environment)
            {
                info.Environment[key] = value;
            }

            info.Environment[ProgramRun.ConsentWindowVariable] = "off";
            _process = Process.Start(info)!;
            _process.ErrorDataReceived += (_, e) =>
            {
                lock (_log)
                {
                    _log.AppendLine(e.Data);
                }
            };
            _process.OutputDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
        }

        public string Log
        {
            get
            {
                lock (_log)
                {
                    return _log.ToString();
                }
            }
        }

        public bool Said(string line, int times = 1)
        {
            var log = Log;
            var count = 0;
            for (var at = log.IndexOf(line, StringComparison.Ordinal); at >= 0; at = log.IndexOf(line, at + line.Length, StringComparison.Ordinal))
            {
                count++;
            }

            return count >= times;
        }

        public void WaitFor(string line, int times = 1)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < Wait)
            {
                if (Said(line, times))
                {
                    return;
                }

                Assert.False(_process.HasExited, $"the program ended before \"{line}\":\n{Log}");
                Thread.Sleep(100);
            }

            Assert.Fail($"no \"{line}\" (×{times}) within {Wait}:\n{Log}");
        }

        public void Stop()
        {
            using (var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
            {
                kill!.WaitForExit(5000);
            }

            Assert.True(_process.WaitForExit(Wait), "the program did not end on SIGTERM");
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(true);
            }

            _process.Dispose();
        }
    }
}
