/*
 * Runs the program as a separate process against data folders that are unusable, read-only, full,
 * shared or damaged, and checks exit codes, printed lines and what is left on disk. Most tests go
 * through Run, which waits for the program to end; the tests that need two programs at once or a
 * kill in mid-import start their own process from ImportProcess. Wavs makes the source audio, and
 * Catalogue reads back the stored track list so that it can be compared with the files in the
 * audio folder. The tests share no state but the temporary folder made per test instance, and a
 * test that mounts something inside it must unmount before Dispose deletes the tree.
 */
using System.Diagnostics;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>The real program on data folders it cannot use, cannot write or that fill up, and --import from the command line.</summary>
public sealed class DataFolderAndImportTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Untrusted", "audio");
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-e2e-data-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The fixed switches come after the caller's, so an --import list is followed by another
    /// switch and not by a stray value. The program gets 60 seconds, which has to cover its start
    /// as well as any --run-seconds.
    /// </summary>
    private static (int ExitCode, string Stdout, string Stderr) Run(params string[] args) =>
        ProgramRun.Run(TimeSpan.FromSeconds(60), null, [.. args, "--headless", "--output", "null", "--mic", "none"]);

    [Fact]
    public void A_data_folder_that_cannot_be_used_ends_the_start_with_one_line_and_its_exit_code()
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        // Three ways for a path to fail: it is a file, its parent is a file, or its last name has
        // 300 characters, more than the 255 that common file systems allow.
        var folders = new List<string> { file, Path.Combine(file, "below"), Path.Combine(_dir, new string('x', 300)) };
        if (OperatingSystem.IsLinux())
        {
            // /proc is the kernel's own file system and lets nobody create a folder in it, not
            // even root.
            folders.Add("/proc/thumpmeter-data");
        }

        var mount = Path.Combine(_dir, "ro");
        Directory.CreateDirectory(mount);
        // Mounting can be impossible where the tests run. The read-only case is then left out and
        // the other folders are still checked.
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
                // Assert.Single makes a second line, such as a stack trace below the message, a
                // failure too.
                var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith("the data folder '", line);
                Assert.Contains("cannot be used", line);
                Assert.Equal("", stdout);
            }
        }
        finally
        {
            // This has to happen before Dispose, whose recursive delete would otherwise walk into
            // a mount that refuses deletion.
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
        // The seed callback runs the program on the folder for half a second, so the later runs
        // meet a data folder already in use and not an empty one. Without a mount the test returns
        // early and passes with nothing checked.
        if (!ReadOnlyMount.TryMount(mount, seed: folder => Run("--data-dir", folder, "--run-seconds", "0.5")))
        {
            return;
        }

        try
        {
            var clock = Stopwatch.StartNew();
            var (code, _, stderr) = Run("--data-dir", mount, "--run-seconds", "2");
            Assert.True(code == 0, stderr);
            // The run itself is asked to last 2 seconds; the rest of the 20 is room for starting
            // and stopping, and a save that blocks on the read-only folder would use it up.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0, 20);
            // The predicate form demands exactly one matching line, so a warning repeated at every
            // attempted save fails here.
            Assert.Single(stderr.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
            Assert.DoesNotContain("stayed held", stderr);
            Assert.DoesNotContain("[Error]", stderr);

            var wav = Path.Combine(_dir, "good.wav");
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone-440.mp3"), Path.ChangeExtension(wav, ".mp3"));
            // The source is a readable file outside the mount, so the refusal comes from the data
            // folder and not from the audio.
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
            // The first run has to come while there is still space: it creates the data folder
            // that the second run then finds on a full disk.
            Assert.Equal(0, Run("--data-dir", data, "--run-seconds", "0.5").ExitCode);
            using (var filler = File.Create(Path.Combine(mount, "filler")))
            {
                var block = new byte[4096];
                try
                {
                    // The loop has no other way out than the IOException raised when the 1 MB
                    // mount is full. The filler file stays in place afterwards, so the disk is
                    // still full when the program runs again.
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
        // A WAV file whose header claims 255 channels, refused for that claim, while the good file
        // named before it is still imported.
        var hostile = Path.Combine(Fixtures, "wav-255-channels.wav");

        var (code, stdout, stderr) = Run("--data-dir", data, "--import", good, hostile);

        Assert.True(code == 7, stderr);
        // Comparing the whole list fixes the order as well: one line per file, in the order of the
        // arguments. The track name is the file name without its extension.
        Assert.Equal(
            [$"imported: {good} as 'Good Song'", $"not imported: {hostile}: 'wav-255-channels.wav' could not be read as audio: the header claims 255 channels (1 to 8 are supported)"],
            stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["Good Song.mp3"], Directory.GetFiles(Path.Combine(data, "audio")).Select(Path.GetFileName));
        // Both were decoded first in a child of the program, not in the program itself.
        Assert.DoesNotContain("decoded in the program", File.ReadAllText(Path.Combine(data, "logs", "thumpmeter.log")));

        // The same file a second time counts as refused, so even an import with nothing unreadable
        // in it ends with 7.
        var again = Run("--data-dir", data, "--import", good);
        Assert.Equal(7, again.ExitCode);
        Assert.Contains("'Good Song' is in the list already", again.Stdout);

        // The same bytes under another name are accepted with exit code 0, which shows that the
        // name decides what is a duplicate, not the content.
        var fine = Path.Combine(_dir, "Other.mp3");
        File.Copy(good, fine);
        Assert.Equal(0, Run("--data-dir", data, "--import", fine).ExitCode);
        Assert.Contains("Other", File.ReadAllText(Path.Combine(data, "preferences.json")));
    }

    /// <summary>
    /// Writes count identical WAV files named prefix00.wav, prefix01.wav and so on into a folder of
    /// their own, and returns their paths. Different prefixes give different track names, so the
    /// imports of one test do not collide.
    /// </summary>
    private List<string> Wavs(string prefix, int count, int seconds = 1)
    {
        var folder = Path.Combine(_dir, "source-" + prefix);
        Directory.CreateDirectory(folder);
        // 16-bit mono at 44100 Hz takes 88200 bytes a second, so a 10 second file holds 882000
        // bytes of samples behind a 44 byte header.
        var samples = new byte[44100 * 2 * seconds];
        var header = new List<byte>();
        void U32(int v) => header.AddRange(BitConverter.GetBytes(v));
        void U16(short v) => header.AddRange(BitConverter.GetBytes(v));
        header.AddRange("RIFF"u8.ToArray());
        // The RIFF size counts what follows it: 36 more header bytes plus the samples. The later
        // fields must agree with the samples too: 88200 is 44100 frames of 2 bytes.
        U32(36 + samples.Length);
        header.AddRange("WAVEfmt "u8.ToArray());
        U32(16);
        U16(1);
        U16(1);
        U32(44100);
        U32(88200);
        U16(2);
        U16(16);
        header.AddRange("data"u8.ToArray());
        U32(samples.Length);
        // i counts samples and i * 2 is the byte position. The tone is an 80 Hz sine with a peak
        // of 8000 out of 32767, far from clipping.
        for (var i = 0; i < samples.Length / 2; i++)
        {
            BitConverter.TryWriteBytes(samples.AsSpan(i * 2), (short)(8000 * Math.Sin(2 * Math.PI * 80 * i / 44100.0)));
        }

        return [.. Enumerable.Range(0, count).Select(i =>
        {
            var path = Path.Combine(folder, $"{prefix}{i:00}.wav");
            File.WriteAllBytes(path, [.. header, .. samples]);
            return path;
        })];
    }

    /// <summary>
    /// Prepares an import whose Process the test holds itself, so that it can run beside another or
    /// be killed. The file paths go last, behind --import, and ArgumentList passes each as one
    /// argument whatever characters it contains.
    /// </summary>
    private static ProcessStartInfo ImportProcess(string data, IEnumerable<string> files)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { ProgramRun.ProgramDll, "--data-dir", data, "--headless", "--import" }.Concat(files))
        {
            info.ArgumentList.Add(arg);
        }

        return info;
    }

    /// <summary>Names in the stored catalogue.</summary>
    private static HashSet<string> Catalogue(string data)
    {
        // The track list is JSON kept as a string value inside the preferences JSON, hence the two
        // parses. The result is a set, so order and repeated names play no part in comparisons.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        var text = prefs.RootElement.GetProperty("values").GetProperty("MUSIC_DATA").GetProperty("string").GetString()!;
        using var catalogue = System.Text.Json.JsonDocument.Parse(text);
        return [.. catalogue.RootElement.GetProperty("musicNames").EnumerateArray().Select(e => e.GetProperty("Name").GetString()!)];
    }

    [Fact]
    public async Task Two_programs_importing_into_one_data_folder_at_once_keep_every_entry_of_both()
    {
        var data = Path.Combine(_dir, "shared");
        var first = Wavs("a", 30);
        var second = Wavs("b", 30);
        using var one = Process.Start(ImportProcess(data, first))!;
        using var two = Process.Start(ImportProcess(data, second))!;
        foreach (var process in new[] { one, two })
        {
            // Both pipes are read while the process runs; a child that fills a pipe nobody reads
            // would block and not exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(120_000), "an import did not finish");
            Assert.True(process.ExitCode == 0, await output + await errors);
        }

        // All 60 names, a00 to a29 and b00 to b29, must be in the list and in the folder. If one
        // program saved over the list without taking in the other's entries, names would be
        // missing here.
        var expected = first.Concat(second).Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet();
        Assert.Equal(expected, Catalogue(data));
        Assert.Equal(expected, Directory.GetFiles(Path.Combine(data, "audio"), "*.wav").Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet());
    }

    [Fact]
    public void Imports_killed_at_any_point_leave_no_orphan_after_the_next_start_and_no_entry_without_its_file()
    {
        var data = Path.Combine(_dir, "killed");
        var audio = Path.Combine(data, "audio");
        var source = Wavs("source", 1, seconds: 10)[0];
        // The fixed seed repeats the same delays in every test run, though where a kill lands
        // still depends on the machine's speed.
        var random = new Random(20);
        // Counts copied files that the list does not name, the trace of a kill between copying a
        // track and saving its entry.
        var cutShort = 0;
        for (var round = 0; round < 6; round++)
        {
            // Many names for one file (links are followed), so that a round copies for long enough to be killed inside.
            var links = Enumerable.Range(0, 60).Select(i =>
            {
                var link = Path.Combine(_dir, $"r{round}-{i:00}.wav");
                File.CreateSymbolicLink(link, source);
                return link;
            }).ToList();
            using var process = Process.Start(ImportProcess(data, links))!;
            Thread.Sleep(random.Next(150, 600));
            // The program decodes in child processes, so the whole tree has to go; a surviving
            // child could still be at work when the folder is examined.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            // A kill before the first save leaves no preferences file. Any .wav already in the
            // audio folder is then unlisted by definition.
            if (File.Exists(Path.Combine(data, "preferences.json")))
            {
                // Whatever the moment of the kill, the stored list names only files that are there.
                var listed = Catalogue(data);
                Assert.All(listed, name => Assert.True(File.Exists(Path.Combine(audio, name + ".wav")), $"round {round}: '{name}' is listed without its file"));
                cutShort += Directory.GetFiles(audio, "*.wav").Count(f => !listed.Contains(Path.GetFileNameWithoutExtension(f)));
            }
            else if (Directory.Exists(audio))
            {
                cutShort += Directory.GetFiles(audio, "*.wav").Length;
            }
        }

        // Keeps the test from passing emptily: had every kill come too early or too late, the
        // checks above would have proved nothing.
        Assert.True(cutShort > 0, "no kill landed inside an import");
        var (code, stdout, stderr) = Run("--data-dir", data, "--import", Wavs("last", 1)[0]);
        Assert.True(code == 0, stdout + stderr);
        var names = Catalogue(data);
        var files = Directory.GetFiles(audio).Select(f => Path.GetFileName(f)).ToList();
        // After one undisturbed import, list and folder must match in both directions, and the
        // next check lets no file with another ending, such as a half-written copy, remain.
        Assert.Equal(names.Order(), files.Select(f => Path.GetFileNameWithoutExtension(f)).Order());
        Assert.All(files, f => Assert.EndsWith(".wav", f));
    }

    [RequiresFact(Requirement.WindowInput)]
    public async Task A_damaged_track_list_loses_no_track_the_next_start_lists_it_and_it_plays()
    {
        var data = Path.Combine(_dir, "damaged");
        var song = Wavs("bass", 1, seconds: 6)[0];
        Assert.Equal(0, Run("--data-dir", data, "--import", song).ExitCode);
        var prefs = Path.Combine(data, "preferences.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!;
        // Only the inner text is cut off in mid-array. The preferences file around it stays valid
        // JSON, so the damage is confined to the track list.
        root["values"]!["MUSIC_DATA"]!["string"] = "{\"musicNames\":[";
        File.WriteAllText(prefs, root.ToJsonString());

        using var display = PrivateDisplay.TryStart();
        var name = display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY")!;
        var environment = new Dictionary<string, string> { ["DISPLAY"] = name };
        // ProgramRun.Run blocks until the program ends, so it goes to a background task while the
        // test clicks in the window.
        var run = Task.Run(() => ProgramRun.Run(TimeSpan.FromSeconds(180), environment,
            "--no-tutorial", "--output", "null", "--mic", "simulated-car", "--lang", "en-US", "--data-dir", data, "--run-seconds", "40"));
        var log = Path.Combine(data, "logs", "thumpmeter.log");
        var clock = Stopwatch.StartNew();
        // Polls the log about every 100 ms for a text, and calls retry on every 20th attempt,
        // roughly every 2 seconds. The 100 second limit counts from the start of the clock and is
        // shared by all waits. A run that has ended fails the wait at once instead of letting it
        // time out.
        async Task Until(string text, Action? retry = null)
        {
            var tries = 0;
            while (!(File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal)))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(100) && !run.IsCompleted, $"the log never said \"{text}\"");
                await Task.Delay(100);
                if (retry is not null && ++tries % 20 == 0)
                {
                    retry();
                }
            }
        }

        await Until("Scene 'Main' loaded");
        var window = XInput.Run(name, "search", "--sync", "--name", "^Thumpmeter$").Split('\n')[0].Trim();
        // The start window's Change, then the first of "Your tracks" in the list (window 540 x 960).
        void Choose()
        {
            XInput.Click(name, window, 440, 256);
            Thread.Sleep(500);
            XInput.Click(name, window, 200, 591);
        }

        Choose();
        // A click can arrive before the window is ready for it, so the whole selection is repeated
        // until the log confirms it.
        await Until("TrackButton: the track 'bass00' is chosen", Choose);
        // Back to the start window, and Start test.
        XInput.Click(name, window, 270, 912);
        await Task.Delay(500);
        XInput.Click(name, window, 270, 696);
        await Until("Bass test finished", () => XInput.Click(name, window, 270, 696));
        // The program stops by itself after its 40 seconds. Only then is the log read for the
        // final checks, so that it also holds what was written on the way out.
        var (code, _, stderr) = await run;
        Assert.True(code == 0, stderr);
        var text = File.ReadAllText(log);
        Assert.Contains("1 track(s) listed again from the audio folder's files: 'bass00'", text);
        Assert.DoesNotContain("removed 'bass00.wav'", text);
        Assert.DoesNotContain("could not be loaded", text);
        Assert.Contains("bass00", Catalogue(data));
        Assert.True(File.Exists(Path.Combine(data, "audio", "bass00.wav")));
        // The damaged text is kept aside, not thrown away.
        Assert.Equal("{\"musicNames\":[", System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!["values"]!["MUSIC_DATA.damaged"]!["string"]!.GetValue<string>());
    }
}
