using System.Diagnostics;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>The real program on data folders it cannot use, cannot write or that fill up, and --import from the command line.</summary>
public sealed class DataFolderAndImportTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Untrusted", "audio");
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-e2e-data-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static (int ExitCode, string Stdout, string Stderr) Run(params string[] args) =>
        ProgramRun.Run(TimeSpan.FromSeconds(60), null, [.. args, "--headless", "--output", "null", "--mic", "none"]);

    [Fact]
    public void A_data_folder_that_cannot_be_used_ends_the_start_with_one_line_and_its_exit_code()
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var folders = new List<string> { file, Path.Combine(file, "below"), Path.Combine(_dir, new string('x', 300)) };
        if (OperatingSystem.IsLinux())
        {
            folders.Add("/proc/thumpmeter-data");
        }

        var mount = Path.Combine(_dir, "ro");
        Directory.CreateDirectory(mount);
        var mounted = ReadOnlyMount.TryMount(mount);
        if (mounted)
        {
            folders.Add(Path.Combine(mount, "inside"));
        }

        try
        {
            foreach (var folder in folders)
            {
                var (code, stdout, stderr) = Run("--data-dir", folder, "--run-seconds", "5");
                Assert.True(code == 6, $"{folder}: exit {code}\n{stderr}");
                var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith("the data folder '", line);
                Assert.Contains("cannot be used", line);
                Assert.Equal("", stdout);
            }
        }
        finally
        {
            if (mounted)
            {
                ReadOnlyMount.Unmount(mount);
            }
        }
    }

    [Fact]
    public void A_read_only_data_folder_runs_without_saving_says_so_once_and_never_stalls()
    {
        var mount = Path.Combine(_dir, "ro");
        Directory.CreateDirectory(mount);
        if (!ReadOnlyMount.TryMount(mount, seed: folder => Run("--data-dir", folder, "--run-seconds", "0.5")))
        {
            return;
        }

        try
        {
            var clock = Stopwatch.StartNew();
            var (code, _, stderr) = Run("--data-dir", mount, "--run-seconds", "2");
            Assert.True(code == 0, stderr);
            Assert.InRange(clock.Elapsed.TotalSeconds, 0, 20);
            Assert.Single(stderr.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
            Assert.DoesNotContain("stayed held", stderr);
            Assert.DoesNotContain("[Error]", stderr);

            var wav = Path.Combine(_dir, "good.wav");
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone-440.mp3"), Path.ChangeExtension(wav, ".mp3"));
            var import = Run("--data-dir", mount, "--import", Path.ChangeExtension(wav, ".mp3"));
            Assert.Equal(7, import.ExitCode);
            Assert.Contains("the data folder cannot be written", import.Stdout);
        }
        finally
        {
            ReadOnlyMount.Unmount(mount);
        }
    }

    [Fact]
    public void A_full_disk_keeps_the_runs_exit_code()
    {
        var mount = Path.Combine(_dir, "small");
        Directory.CreateDirectory(mount);
        if (!ReadOnlyMount.TryMountSmall(mount, "1m"))
        {
            return;
        }

        try
        {
            var data = Path.Combine(mount, "data");
            Assert.Equal(0, Run("--data-dir", data, "--run-seconds", "0.5").ExitCode);
            using (var filler = File.Create(Path.Combine(mount, "filler")))
            {
                var block = new byte[4096];
                try
                {
                    while (true)
                    {
                        filler.Write(block);
                    }
                }
                catch (IOException)
                {
                }
            }

            var (code, _, stderr) = Run("--data-dir", data, "--run-seconds", "1");
            Assert.True(code == 0, stderr);
            Assert.DoesNotContain("Unhandled exception", stderr);
        }
        finally
        {
            ReadOnlyMount.Unmount(mount);
        }
    }

    [Fact]
    public void Import_from_the_command_line_prints_a_line_per_file_and_exits_7_when_any_is_refused()
    {
        var data = Path.Combine(_dir, "data");
        var good = Path.Combine(_dir, "Good Song.mp3");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone-440.mp3"), good);
        var hostile = Path.Combine(Fixtures, "wav-255-channels.wav");

        var (code, stdout, stderr) = Run("--data-dir", data, "--import", good, hostile);

        Assert.True(code == 7, stderr);
        Assert.Equal(
            [$"imported: {good} as 'Good Song'", $"not imported: {hostile}: 'wav-255-channels.wav' could not be read as audio: the header claims 255 channels (1 to 8 are supported)"],
            stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["Good Song.mp3"], Directory.GetFiles(Path.Combine(data, "audio")).Select(Path.GetFileName));

        var again = Run("--data-dir", data, "--import", good);
        Assert.Equal(7, again.ExitCode);
        Assert.Contains("'Good Song' is in the list already", again.Stdout);

        var fine = Path.Combine(_dir, "Other.mp3");
        File.Copy(good, fine);
        Assert.Equal(0, Run("--data-dir", data, "--import", fine).ExitCode);
        Assert.Contains("Other", File.ReadAllText(Path.Combine(data, "preferences.json")));
    }
}
