/*
 * Feeds the importer damaged, oversized, endless and oddly named files and checks that good files
 * in the same batch still arrive and that the audio folder holds nothing else. Drop calls
 * MusicAdder.ImportFiles directly, without picker or permission, then steps the host until the
 * status line reports, and returns that line for comparison. The later tests call TrackImport.Copy
 * and TrackNames.Clean on their own, to check the clean-up after a failed copy and the naming
 * rules of each file system.
 */
using System.Diagnostics;
using System.Text;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Tracks;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Tests.Tracks;

/// <summary>Files a user drops or picks that could hurt the program: each is refused with its own message, the rest imports, nothing is left behind.</summary>
public sealed class UntrustedImportTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Untrusted", "audio");
    private readonly string _files = Directory.CreateTempSubdirectory("thumpmeter-untrusted-").FullName;

    public UntrustedImportTests() => AudioPickerBridge.AudioPicker = new AudioPickerAndroidBridge();

    public void Dispose()
    {
        FilePicker.Handler = null;
        AudioPickerBridge.AudioPicker = new AudioPickerAndroidBridge();
        Directory.Delete(_files, true);
    }

    private string Wav(string name, string? title = null) => TestWav.Write(Path.Combine(_files, name), title);

    /// <summary>
    /// Works on a copy under the same name, because the status line quotes the file name and the
    /// stored sample must stay unchanged.
    /// </summary>
    private string Fixture(string name)
    {
        var path = Path.Combine(_files, name);
        File.Copy(Path.Combine(Fixtures, name), path);
        return path;
    }

    /// <summary>Drops <paramref name="paths"/> on the list's importer and waits (in real time: copies run on workers) for the status line.</summary>
    private static string Drop(TrackListRun run, params string[] paths)
    {
        var list = run.List is { ActiveSelf: true } open ? open : run.OpenList();
        var status = list.Transform.Find("ImportStatus")!.SceneObject.GetComponent<Label>()!;
        // Cleared so that the message of an earlier Drop in the same run can't be taken for this
        // one's.
        status.Text = "";
        var adder = Thumpmeter.Platform.Core.SceneObject.FindFirst<MusicAdder>()!;
        var clock = Stopwatch.StartNew();
        // The task is not awaited: the host has to go on stepping while the import runs, so its
        // end is read from the status line and IsImporting.
        _ = adder.ImportFiles(paths);
        Assert.True(run.Host.RunUntilRealtime(() => status.Text.Length > 0 && !Thumpmeter.Platform.Core.SceneObject.FindFirst<MusicAdder>()!.IsImporting, 30), "the import did not finish");
        // Tighter than the 30 seconds of the wait: a file that merely slows the import down fails
        // the test as well.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 10);
        return status.Text;
    }

    /// <summary>
    /// A missing audio folder counts as empty. The names are sorted because Directory.GetFiles
    /// promises no order.
    /// </summary>
    private static string[] AudioFolderFiles(TrackListRun run) =>
        Directory.Exists(run.AudioFolder) ? [.. Directory.GetFiles(run.AudioFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    [Fact]
    public void Hostile_audio_files_are_refused_one_by_one_while_the_rest_of_the_batch_imports()
    {
        using var run = new TrackListRun();
        // Good files stand at both ends of the batch, so a refusal may neither stop the files
        // after it nor undo the one before.
        var status = Drop(run, Wav("first.wav"), Fixture("ogg-damaged-tags.ogg"), Fixture("wav-255-channels.wav"),
            Fixture("aiff-255-channels.aif"), Fixture("wav-fact-size-1.wav"), Wav("last.wav"));

        Assert.Equal(["first", "last"], run.UserButtons.Select(b => b.Name));
        Assert.Equal(["first.wav", "last.wav"], AudioFolderFiles(run));
        Assert.Equal("{\"musicNames\":[{\"Name\":\"first\",\"Type\":20},{\"Name\":\"last\",\"Type\":20}]}", Preferences.GetString("MUSIC_DATA"));
        Assert.Equal("Added 2 tracks. 'ogg-damaged-tags.ogg' could not be read as audio; 'wav-255-channels.wav' could not be read as audio; "
            + "'aiff-255-channels.aif' could not be read as audio; 'wav-fact-size-1.wav' could not be read as audio.", status);
        // Damaged tags alone bring only a warning here; the file goes on to the audio reader,
        // whose refusal is the one in the status line.
        Assert.Contains(run.Log.Texts(LogType.Warning), l => l.Contains("The tags of", StringComparison.Ordinal) && l.Contains("ogg-damaged-tags.ogg", StringComparison.Ordinal));
        Assert.Contains(run.Log.Texts(LogType.Error), l => l.Contains("the header claims 255 channels", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_whose_tags_claim_2_gb_is_refused_with_its_reason_and_the_good_file_beside_it_imports()
    {
        using var run = new TrackListRun();
        var huge = Path.Combine(_files, "huge-tags.wav");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Untrusted", "tags", "wav-list-claims-2gb.wav"), huge);
        var status = Drop(run, huge, Wav("good.wav"));

        Assert.Equal(["good"], run.UserButtons.Select(b => b.Name));
        Assert.Equal(["good.wav"], AudioFolderFiles(run));
        // Unlike the Ogg file above, this one is refused because of its tags, so the message gives
        // another reason.
        Assert.Equal("Added 'good'. 'huge-tags.wav' has damaged tags and was not added.", status);
        Assert.Contains(run.Log.Texts(), l => l.Contains("the RIFF chunk 'LIST' at byte 36 claims 2 GB", StringComparison.Ordinal));
    }

    [Fact]
    public void Pipes_devices_and_files_over_the_limit_are_refused_without_being_read_and_nothing_is_written()
    {
        // Windows has neither mkfifo nor /dev/zero, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var run = new TrackListRun();
        var fifo = Path.Combine(_files, "pipe.wav");
        // Opening a pipe that has no writer blocks the reader, so an importer that opened it would
        // hang until the wait runs out.
        Process.Start("mkfifo", fifo).WaitForExit();
        var zero = Path.Combine(_files, "zero.wav");
        // /dev/zero never ends. The link gives it a .wav name, so the check has to look at the
        // target and not at the link.
        File.CreateSymbolicLink(zero, "/dev/zero");
        var sparse = Path.Combine(_files, "huge.wav");
        using (var f = File.Create(sparse))
        {
            // Sets the length without writing any content, so the 2 GB file is made quickly.
            f.SetLength(2L * 1024 * 1024 * 1024);
        }

        var status = Drop(run, fifo, zero, sparse, Wav("fine.wav"));

        Assert.Equal(["fine"], run.UserButtons.Select(b => b.Name));
        Assert.Equal(["fine.wav"], AudioFolderFiles(run));
        Assert.Equal("Added 'fine'. 'pipe.wav': it is not a regular file (a pipe, device or socket); "
            + "'zero.wav': it is not a regular file (a pipe, device or socket); "
            + "'huge.wav': it is 2 GB, more than the import limit of 150 MB.", status);
    }

    [Fact]
    public void A_copy_that_fails_midway_leaves_no_partial_file()
    {
        var folder = Path.Combine(_files, "small");
        Directory.CreateDirectory(folder);
        // Where the small mount can't be made, the test ends without checking anything.
        if (!Thumpmeter.TestSupport.ReadOnlyMount.TryMountSmall(folder, "64k"))
        {
            return;
        }

        try
        {
            var big = Path.Combine(_files, "big.wav");
            // 256 KB can't fit on a 64 KB mount, so the copy fails after it has begun. Copy only
            // moves bytes, so the content need not be audio.
            File.WriteAllBytes(big, new byte[256 * 1024]);
            var error = Assert.Throws<ImportRefusedException>(() => TrackImport.Copy(big, Path.Combine(folder, "big.wav")));
            Assert.Contains("could not be copied", error.Message);
            Assert.Empty(Directory.GetFiles(folder));
        }
        finally
        {
            // Must come before Dispose, which deletes the folder tree that holds the mount point.
            Thumpmeter.TestSupport.ReadOnlyMount.Unmount(folder);
        }
    }

    [Fact]
    public void Names_keep_what_the_file_system_takes_and_are_cut_to_its_length_on_a_character_boundary()
    {
        using var run = new TrackListRun();
        var longTitle = string.Concat(Enumerable.Repeat("Ä", 150)); // 300 bytes of UTF-8
        // Linux takes a backslash and outer spaces in a file name: the tag title, or else the file's own name, stays as it is.
        var status = Drop(run, Wav("a.wav", title: longTitle), Wav("b.wav", title: "  Spaced out  "), Wav("c.wav", title: "AC\\DC"),
            Wav(" Live\\Set .wav"));

        var names = run.UserButtons.Select(b => b.Name).ToList();
        Assert.Equal("Added 4 tracks.", status);
        // Linux allows 255 bytes for a file name and ".wav" takes 4, which leaves 251. "Ä" takes 2
        // bytes, so 125 of them fit; one more would make 252.
        Assert.Equal(new string('Ä', 125), names[0]); // 250 bytes + ".wav"
        Assert.Equal(["  Spaced out  ", "AC\\DC", " Live\\Set "], names[1..]);
        Assert.Contains("  Spaced out  .wav", AudioFolderFiles(run));
        Assert.Contains("AC\\DC.wav", AudioFolderFiles(run));
        Assert.Contains(" Live\\Set .wav", AudioFolderFiles(run));
    }

    /// <summary>
    /// Refused characters become "_". Windows also loses dots and spaces at the end but not at the
    /// start, and a reserved device name gets "_" before its first dot: "Com1.remix" becomes
    /// "Com1_.remix". Null means that no usable name is left, and the import then falls back to the
    /// file's own name.
    /// </summary>
    [Theory]
    [InlineData("windows", "AC/DC: Live?", "AC_DC_ Live_")]
    [InlineData("windows", "back\\slash", "back_slash")]
    [InlineData("windows", "  lead and trail. . ", "  lead and trail")]
    [InlineData("windows", "con", "con_")]
    [InlineData("windows", "Com1.remix", "Com1_.remix")]
    [InlineData("windows", "a<b>c|d*e\"f", "a_b_c_d_e_f")]
    [InlineData("linux", "back\\slash", "back\\slash")]
    [InlineData("linux", "  outer  ", "  outer  ")]
    [InlineData("linux", "tab\there/there", "tab_here_there")]
    [InlineData("linux", "AC/DC: Live?", "AC_DC: Live?")]
    [InlineData("macos", "..", null)]
    [InlineData("linux", "   ", null)]
    [InlineData("windows", "...", null)]
    public void Names_are_cleaned_only_of_what_each_file_system_refuses(string system, string name, string? expected)
    {
        var rules = system switch { "windows" => FileNameRules.Windows, "macos" => FileNameRules.MacOS, _ => FileNameRules.Linux };
        Assert.Equal(expected, TrackNames.Clean(name, rules, ".wav"));
    }

    [Fact]
    public void Length_limits_count_bytes_where_the_system_does_and_never_split_a_character()
    {
        var emoji = string.Concat(Enumerable.Repeat("👍🏽", 40)); // 8 UTF-8 bytes and 4 UTF-16 units each
        var linux = TrackNames.Clean(emoji, FileNameRules.Linux, ".mp3")!;
        // 255 bytes less 4 for ".mp3" leave 251, and 251 / 8 gives 31 whole emoji, or 248 bytes.
        Assert.Equal(31 * 8, Encoding.UTF8.GetByteCount(linux));
        // Windows counts UTF-16 units: 40 x 4 = 160 is within the limit, so nothing is cut.
        Assert.Equal(string.Concat(Enumerable.Repeat("👍🏽", 40)), TrackNames.Clean(emoji, FileNameRules.Windows, ".mp3"));
        var windows = TrackNames.Clean(emoji + emoji, FileNameRules.Windows, ".mp3")!;
        // 320 units are cut to the 251 that remain. 62 emoji take 248; two more units would fit,
        // but they would part a hand from its skin tone.
        Assert.Equal(62 * 4, windows.Length);
    }

    [Fact]
    public void Where_case_is_ignored_a_name_differing_only_in_case_is_in_the_list_already_and_the_other_file_stays()
    {
        using var run = new TrackListRun();
        Drop(run, Wav("Song.wav"));
        var manager = run.Manager;
        // The comparison comes from the file system's rules: the same stored "Song" matches "SONG"
        // under those of Windows and not under those of Linux.
        Assert.True(manager.ContainsTrack("SONG", FileNameRules.Windows.Comparison));
        Assert.False(manager.ContainsTrack("SONG", FileNameRules.Linux.Comparison));

        // On this (case-sensitive) folder "song" is another name and imports beside "Song".
        var status = Drop(run, Wav("song.wav"));
        Assert.Equal("Added 'song'.", status);
        Assert.Equal(["Song.wav", "song.wav"], AudioFolderFiles(run));
    }
}
