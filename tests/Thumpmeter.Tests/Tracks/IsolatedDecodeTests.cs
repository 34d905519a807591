/*
 * Exercises IsolatedDecode.Check, which decodes a file in a child process and turns the child's
 * end into acceptance or an ImportRefusedException. Each test first installs a Starter: UseProgram
 * launches the real program, UseScript a shell script that imitates one kind of ending. The word
 * "decoding" on the child's output divides the cases: a failure after it refuses the file, while
 * an end before it leaves the decode to the calling process. The later tests follow the same
 * outcome through a whole import and through DecodeBatch. Starter and TimeLimit are static, so
 * Dispose puts them back after each test.
 */
using System.Diagnostics;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Tracks;

namespace Thumpmeter.Tests.Tracks;

/// <summary>
/// The first decode of an imported file in a child process: the program's own child on real files, and stand-in
/// children (shell scripts) that crash, hang or never start, which no header check lets a real file do.
/// </summary>
public sealed class IsolatedDecodeTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Untrusted", "audio");
    /// <summary>
    /// A folder per test instance, as xUnit creates the class anew for each test case; files and
    /// markers of one case cannot reach another.
    /// </summary>
    private readonly string _files = Directory.CreateTempSubdirectory("thumpmeter-isolated-").FullName;

    public void Dispose()
    {
        // Starter, time limit and picker are static and outlive the test, so they are reset before
        // the folder goes; a script left in Starter would decide later imports too.
        IsolatedDecode.Starter = null;
        IsolatedDecode.TimeLimit = TimeSpan.FromSeconds(60);
        AudioPickerBridge.AudioPicker = new AudioPickerAndroidBridge();
        Directory.Delete(_files, true);
    }

    private string Wav(string name) => TestWav.Write(Path.Combine(_files, name));

    /// <summary>The program itself as the child, as a run of the program starts it.</summary>
    private static void UseProgram()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Thumpmeter.dll");
        // The arguments are passed on one by one through ArgumentList, which quotes them itself,
        // so paths with spaces arrive whole.
        IsolatedDecode.Starter = arguments =>
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            info.ArgumentList.Add(program);
            foreach (var argument in arguments)
            {
                info.ArgumentList.Add(argument);
            }

            return info;
        };
    }

    /// <summary>A stand-in child: <paramref name="script"/> runs in sh with the file's path as $1.</summary>
    private static void UseScript(string script) => IsolatedDecode.Starter = arguments =>
    {
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        // After -c and the script, sh takes the next argument as $0 and the one after as $1.
        // "child" therefore only fills $0, and arguments[2], the file's path, becomes $1.
        foreach (var argument in new[] { "-c", script, "child", arguments[2] })
        {
            info.ArgumentList.Add(argument);
        }

        return info;
    };

    [Theory]
    [InlineData(null, null)]
    [InlineData("wav-255-channels.wav", "could not be read as audio: the header claims 255 channels (1 to 8 are supported)")]
    [InlineData("aiff-255-channels.aif", "could not be read as audio: the header claims 255 channels (1 to 8 are supported)")]
    [InlineData("wav-fact-size-1.wav", "could not be read as audio: the 'fact' chunk is 1 bytes (at least 4 expected)")]
    public void The_programs_own_child_decodes_a_sound_file_and_refuses_a_hostile_one_with_its_reason(string? fixture, string? expected)
    {
        UseProgram();
        // A null fixture means a freshly written good WAV, for which the expected message is null
        // as well.
        var file = fixture is null ? Wav("fine.wav") : Path.Combine(Fixtures, fixture);
        var type = (int)MusicAdder.GetSuitableAudioType(Path.GetExtension(file));

        var clock = Stopwatch.StartNew();
        // Record.Exception returns null when nothing is thrown, so one comparison covers both
        // acceptance and refusal.
        var error = Record.Exception(() => IsolatedDecode.Check(file, type));

        Assert.Equal(expected, error?.Message);
        if (error is not null)
        {
            Assert.IsType<ImportRefusedException>(error);
        }

        // Bounds the time too: an answer that came only from the 60 s limit would fail here.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 10);
    }

    /// <summary>
    /// A shell reports death by signal as 128 plus the signal's number: SEGV is 11, giving 139, and
    /// ABRT is 6, giving 134. In the hanging case exec replaces the shell with sleep, so killing
    /// the child ends the sleep itself. In the last case the line printed before exit 3 becomes the
    /// reason.
    /// </summary>
    [Theory]
    // Crashes in native code after it started decoding.
    [InlineData("echo decoding; kill -SEGV $$", "could not be read as audio: the decoder crashed on it (code 139)")]
    [InlineData("echo decoding; kill -ABRT $$", "could not be read as audio: the decoder crashed on it (code 134)")]
    // Spins for ever: killed at the time limit.
    [InlineData("echo decoding; exec sleep 30", "could not be read as audio: decoding took longer than 1 s")]
    [InlineData("echo decoding; echo the stream holds no audio; exit 3", "could not be read as audio: the stream holds no audio")]
    public void A_child_that_crashes_hangs_or_refuses_refuses_the_file_and_the_program_goes_on(string script, string expected)
    {
        // The scripts need /bin/sh, so on Windows the test returns at once and counts as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        UseScript(script);
        IsolatedDecode.TimeLimit = TimeSpan.FromSeconds(1);
        var clock = Stopwatch.StartNew();

        var error = Assert.Throws<ImportRefusedException>(() => IsolatedDecode.Check(Wav("fine.wav"), 20));

        Assert.Equal(expected, error.Message);
        // The sleeping child would last 30 s; ending within 6 s shows that the 1 s limit cut it
        // off, with room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 6);
    }

    /// <summary>
    /// The child fails alike in both cases, so the difference comes from the file: the good one
    /// passes and the bad one is refused with the same message the real child gives.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("wav-255-channels.wav", "could not be read as audio: the header claims 255 channels (1 to 8 are supported)")]
    public void A_child_that_never_reached_the_file_leaves_the_decode_to_the_program(string? fixture, string? expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // A broken installation: the child ends before it says it started decoding.
        UseScript("exit 127");
        var file = fixture is null ? Wav("fine.wav") : Path.Combine(Fixtures, fixture);

        Assert.Equal(expected, Record.Exception(() => IsolatedDecode.Check(file, 20))?.Message);
    }

    [Fact]
    public void A_file_the_child_crashes_on_is_one_refusal_of_a_dropped_batch_and_its_copy_goes()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // The script looks at the path in $1: only a name containing "crash" kills the child, the
        // other files exit with 0 and count as decoded.
        UseScript("echo decoding; case \"$1\" in *crash*) kill -SEGV $$;; esac; exit 0");
        using var run = new TrackListRun();
        var list = run.OpenList();
        var status = list.Transform.Find("ImportStatus")!.SceneObject.GetComponent<Label>()!;
        // Emptied first, so that the wait below ends on text written by this import and not on an
        // earlier one.
        status.Text = "";
        var adder = Thumpmeter.Platform.Core.SceneObject.FindFirst<MusicAdder>()!;

        // The task is not awaited, because the import advances while the host runs; the loop on
        // the next line drives it to its end.
        _ = adder.ImportFiles([Wav("first.wav"), Wav("crash.wav"), Wav("last.wav")]);
        Assert.True(run.Host.RunUntilRealtime(() => status.Text.Length > 0 && !Thumpmeter.Platform.Core.SceneObject.FindFirst<MusicAdder>()!.IsImporting, 30), "the import did not finish");

        Assert.Equal("Added 2 tracks. 'crash.wav' could not be read as audio.", status.Text);
        Assert.Equal(["first", "last"], run.UserButtons.Select(b => b.Name));
        // The files, the stored catalogue and the buttons must agree: the crashed file leaves no
        // copy and no entry, and the two around it keep their order.
        Assert.Equal(["first.wav", "last.wav"], Directory.GetFiles(run.AudioFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("{\"musicNames\":[{\"Name\":\"first\",\"Type\":20},{\"Name\":\"last\",\"Type\":20}]}", Preferences.GetString("MUSIC_DATA"));
        Assert.Contains(run.Log.Texts(Thumpmeter.Platform.Logging.LogType.Error), l => l.Contains("the decoder crashed on it", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_batchs_first_decodes_run_side_by_side_and_a_crash_ends_only_its_own_file()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Each stand-in child waits until the three good files' children have all started: done one after another,
        // the first would wait alone and refuse its file.
        var together = Math.Min(3, DecodeBatch.Parallelism);
        // A crashing child ends before it touches its marker, so only good files are counted. The
        // others poll up to 400 times at 0.05 s, about 20 s, for the needed number of markers
        // beside their file, and otherwise exit with 3, which refuses the file.
        UseScript("echo decoding; case \"$1\" in *crash*) kill -SEGV $$;; esac; touch \"$1.started\"; "
            + $"for i in $(seq 400); do [ $(ls \"$(dirname \"$1\")\"/*.started | wc -l) -ge {together} ] && exit 0; sleep 0.05; done; echo it ran alone; exit 3");
        // The slice keeps the crashing file plus exactly as many good ones as must overlap: with a
        // parallelism of 2 it is one, crash and two; with 3 or more, all four. More good files
        // than can run at once are not needed.
        var files = new[] { Wav("one.wav"), Wav("crash.wav"), Wav("two.wav"), Wav("three.wav") }[..(together + 1)];

        using var batch = new DecodeBatch(files.Length);
        // ToArray starts every decode before the first is awaited; a lazy query would start each
        // one only when the loop reached it, and they would run alone.
        var decodes = files.Select(f => batch.Start(f, 20)).ToArray();
        var errors = new List<string?>();
        foreach (var decode in decodes)
        {
            // Each failure is recorded in file order, so one crash does not stop the others from
            // being awaited.
            errors.Add((await Record.ExceptionAsync(() => decode))?.Message);
        }

        Assert.Equal(["could not be read as audio: the decoder crashed on it (code 139)"], errors.OfType<string>());
        // Matches by position: the error must belong to the crashing file, and the others must
        // have none.
        Assert.Equal(files.Select(f => f.Contains("crash", StringComparison.Ordinal)), errors.Select(e => e is not null));
    }
}
