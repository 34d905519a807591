using System.Diagnostics;
using System.Globalization;

namespace Thumpmeter.Bench;

/// <summary>
/// One process of the real program running bass tests back to back for THUMPMETER_SOAK_MINUTES (default 30):
/// headless (or in its window with THUMPMETER_SOAK_WINDOW=1), silent output, the simulated car, "Deep Tones" again after each result (THUMPMETER_AUTOTEST_RUNS).
/// Its resident memory is read after each result; "soak-rss-growth-first-half" and "-second-half" are what it
/// grew over each half of the tests (a leak grows in both; memory that settles grows only in the first), and each
/// test's figure goes to standard error as it comes. Linux (it reads /proc).
/// </summary>
public sealed class SoakSuite : IBenchSuite
{
    public string Name => "soak";

    public void Run()
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("soak: skipped (it reads the program's memory from /proc)");
            return;
        }

        var minutes = double.TryParse(Environment.GetEnvironmentVariable("THUMPMETER_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? m : 30;
        var data = Directory.CreateTempSubdirectory("thumpmeter-soak-").FullName;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // THUMPMETER_SOAK_WINDOW=1 runs it in its window (on the DISPLAY given), drawing every frame, as a user has it.
        var window = Environment.GetEnvironmentVariable("THUMPMETER_SOAK_WINDOW") == "1";
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Thumpmeter.dll"), "--data-dir", data, "--output", "null", "--mic", "simulated-car:bass=12", "--autotest", "Deep Tones" })
        {
            info.ArgumentList.Add(argument);
        }

        if (!window)
        {
            info.ArgumentList.Add("--headless");
        }

        info.Environment["THUMPMETER_AUTOTEST_RUNS"] = "100000";
        using var program = Process.Start(info)!;
        var heaps = new List<double>();
        program.ErrorDataReceived += (_, e) =>
        {
            // "autotest: run N, managed heap X MB" after each test but the last.
            if (e.Data is { } text && text.StartsWith("autotest: run ", StringComparison.Ordinal) && text.LastIndexOf(" heap ", StringComparison.Ordinal) is var at and > 0
                && double.TryParse(text[(at + 6)..].Replace(" MB", "", StringComparison.Ordinal), NumberStyles.Float, CultureInfo.InvariantCulture, out var heap))
            {
                lock (heaps)
                {
                    heaps.Add(heap);
                }
            }
        };
        program.BeginErrorReadLine();
        var samples = new List<double>();
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromMinutes(minutes);
        var reader = program.StandardOutput;
        while (clock.Elapsed < end)
        {
            var line = reader.ReadLineAsync();
            if (!line.Wait(end - clock.Elapsed + TimeSpan.FromMinutes(1)) || line.Result is null)
            {
                break;
            }

            if (!line.Result.StartsWith("{\"track\"", StringComparison.Ordinal))
            {
                continue;
            }

            var rss = Rss(program.Id);
            samples.Add(rss);
            double? heap;
            lock (heaps)
            {
                heap = heaps.Count > 0 ? heaps[^1] : null;
            }

            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: test {samples.Count} at {clock.Elapsed.TotalMinutes:0.0} min: {rss:0.0} MB resident, {heap:0.00} MB managed after the last test"));
        }

        try
        {
            program.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }

        program.WaitForExit();
        Directory.Delete(data, true);
        if (samples.Count < 4)
        {
            Console.Error.WriteLine($"soak: only {samples.Count} tests finished");
            return;
        }

        var half = samples.Count / 2;
        Figures.Add("soak-tests", samples.Count, "count");
        Figures.Add("soak-minutes", clock.Elapsed.TotalMinutes, "min");
        Figures.Add("soak-rss-first", samples[0], "MB");
        Figures.Add("soak-rss-half", samples[half], "MB");
        Figures.Add("soak-rss-last", samples[^1], "MB");
        Figures.Add("soak-rss-max", samples.Max(), "MB");
        Figures.Add("soak-rss-growth-first-half", samples[half] - samples[0], "MB");
        Figures.Add("soak-rss-growth-second-half", samples[^1] - samples[half], "MB");
        lock (heaps)
        {
            if (heaps.Count >= 4)
            {
                var middle = heaps.Count / 2;
                Figures.Add("soak-heap-first", heaps[0], "MB");
                Figures.Add("soak-heap-last", heaps[^1], "MB");
                Figures.Add("soak-heap-growth-first-half", heaps[middle] - heaps[0], "MB");
                Figures.Add("soak-heap-growth-second-half", heaps[^1] - heaps[middle], "MB");
            }
        }
    }

    /// <summary>The resident memory of process <paramref name="id"/> in MB, from /proc.</summary>
    private static double Rss(int id)
    {
        foreach (var line in File.ReadLines($"/proc/{id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
            }
        }

        return 0;
    }
}
