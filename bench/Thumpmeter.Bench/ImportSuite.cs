using System.Diagnostics;

namespace Thumpmeter.Bench;

/// <summary>
/// An import of many files as the program makes it: <c>--import</c> of 20 and of 200 full-length one-minute stereo MP3s
/// into a fresh data folder ("import-20-s", "import-200-s": seconds of the run beyond a run importing one tiny file,
/// which is the program's own start and exit), beside copying the same files into a folder ("import-20-floor-s",
/// "import-200-floor-s"). Needs lame to make the MP3 (Debian: lame); says so and skips without it. The median of three runs.
/// </summary>
public sealed class ImportSuite : IBenchSuite
{
    private const int Runs = 3;

    public string Name => "import";

    public void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "thumpmeter-bench");
        Directory.CreateDirectory(folder);
        var wav = Path.Combine(folder, "music-60s.wav");
        if (!File.Exists(wav))
        {
            AudioSuite.WriteWav(wav, AudioSuite.Music(44100, 2, 60));
        }

        if (DecodeSuite.Encoded(wav, ".mp3", "lame", ["--quiet", "-b", "192", "{in}", "{out}"]) is not { } mp3)
        {
            Console.WriteLine("import: no MP3 to import; skipped");
            return;
        }

        var program = StartupSuite.ProgramPath();
        var tiny = Path.Combine(folder, "tiny.wav");
        AudioSuite.WriteWav(tiny, AudioSuite.Music(44100, 1, 0.1));
        var work = Directory.CreateTempSubdirectory("thumpmeter-bench-import").FullName;
        try
        {
            var startup = Median(() => Import(program, work, [tiny]));
            foreach (var count in new[] { 20, 200 })
            {
                var sources = Path.Combine(work, $"sources-{count}");
                Directory.CreateDirectory(sources);
                var files = Enumerable.Range(1, count).Select(i => Path.Combine(sources, $"Track {i:000}.mp3")).ToArray();
                foreach (var file in files)
                {
                    File.Copy(mp3, file, overwrite: true);
                }

                var floor = Median(() => CopyAll(files, Path.Combine(work, "copies")));
                var run = Median(() => Import(program, work, files));
                Console.WriteLine($"import: {count} one-minute MP3s: the run {run:0.00} s, its start and exit {startup:0.00} s, copying them {floor:0.00} s, {Environment.ProcessorCount} cores");
                Figures.Add($"import-{count}-s", run - startup, "s");
                Figures.Add($"import-{count}-floor-s", floor, "s");
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static double Median(Func<double> measure)
    {
        var times = Enumerable.Range(0, Runs).Select(_ => measure()).Order().ToList();
        return times[times.Count / 2];
    }

    /// <summary>Seconds of <c>--import</c> of <paramref name="files"/> into a fresh data folder; throws when a file is not imported.</summary>
    private static double Import(string program, string work, string[] files)
    {
        var data = Path.Combine(work, "data");
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }

        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "--data-dir", data, "--import" }.Concat(files))
        {
            info.ArgumentList.Add(argument);
        }

        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var said = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"the import failed with exit code {process.ExitCode}: {said.Result}{errors.Result}");
        }

        return seconds;
    }

    private static double CopyAll(string[] files, string target)
    {
        if (Directory.Exists(target))
        {
            Directory.Delete(target, true);
        }

        Directory.CreateDirectory(target);
        var watch = Stopwatch.StartNew();
        foreach (var file in files)
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        }

        return watch.Elapsed.TotalSeconds;
    }
}
