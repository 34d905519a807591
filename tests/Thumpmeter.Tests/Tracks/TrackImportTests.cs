/*
 * Drives the track list of a headless main scene through importing, playing, deleting and
 * restarting, and checks buttons, copied files, the stored catalogue, the log and the status line.
 * The constructor points the static file picker at _picks; Import fills that list, presses the add
 * button and steps the host until the importer has reported. Some tests go round Import to hold a
 * permission dialog open, to drop files on the window or to hand over titles through FixedPicker.
 * The picker, the permissions and the audio bridge are static, so Dispose puts them back before
 * the next test.
 */
using System.Text;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Tracks;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Tests.Tracks;

/// <summary>The import of the user's audio files into the track list, through the list window as the user does it.</summary>
public sealed class TrackImportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each case its
    /// own folder.
    /// </summary>
    private readonly string _files = Path.Combine(Path.GetTempPath(), "thumpmeter-import-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _picks = [];
    private int _pickerCalls;

    public TrackImportTests()
    {
        Directory.CreateDirectory(Path.Combine(_files, "Music"));
        FilePicker.Handler = (_, _) =>
        {
            _pickerCalls++;
            // The spread hands out a copy, so a later Clear of _picks can't empty a list the
            // importer still holds.
            return Task.FromResult<IReadOnlyList<string>>([.. _picks]);
        };
        AudioPickerBridge.AudioPicker = new AudioPickerAndroidBridge();
    }

    /// <summary>
    /// A test's own "using" run is disposed before this is called, so the host is gone by the time
    /// the folder, which may hold its data directory, is deleted.
    /// </summary>
    public void Dispose()
    {
        FilePicker.Handler = null;
        FilePicker.DropHandler = null;
        Permissions.Reset();
        AudioPickerBridge.AudioPicker = new AudioPickerAndroidBridge();
        Directory.Delete(_files, true);
    }

    /// <summary>
    /// Without a title the track takes its name from the file, as "demo.track.wav" shows below. The
    /// sounds have 44100 samples a second, so the default 0.2 s gives 8820.
    /// </summary>
    private string Wav(string name, string? title = null, float seconds = 0.2f) => TestWav.Write(Path.Combine(_files, "Music", name), title, seconds);

    /// <summary>
    /// The fallback text tells a key that was never written from a catalogue that was stored empty.
    /// </summary>
    private static string Catalogue() => Preferences.GetString("MUSIC_DATA", "<none>");

    /// <summary>Opens the list if needed, picks <paramref name="paths"/> with the add button and waits for the import.</summary>
    private void Import(TrackListRun run, params string[] paths)
    {
        _picks.Clear();
        _picks.AddRange(paths);
        var list = run.List is { ActiveSelf: true } open ? open : run.OpenList();
        var status = list.Transform.Find("ImportStatus")!.SceneObject.GetComponent<Label>()!;
        // Emptied first because the wait below takes any text for the end of the import; the
        // message of an earlier import would end it at once.
        status.Text = "";
        run.Click(list.Transform.Find("AddTracks")!.SceneObject);
        // Text alone is not enough: IsImporting must be false too, so that the checks that follow
        // see the finished list and catalogue. The wait is in real time, with a limit of 30
        // seconds.
        Assert.True(run.Host.RunUntilRealtime(() => status.Text.Length > 0 && !Thumpmeter.Platform.Core.SceneObject.FindFirst<MusicAdder>()!.IsImporting, 30), "the import did not finish");
    }

    private static string Status(TrackListRun run) => run.List!.Transform.Find("ImportStatus")!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public void Picked_files_are_copied_loaded_listed_in_pick_order_and_come_back_after_a_restart()
    {
        // The data folder is named here instead of being left to the host, so that the second run
        // below can open what the first one stored.
        var data = Path.Combine(_files, "data");
        var tagged = Wav("track01.wav", title: "Song");
        // Only the last extension is cut from a file name, so this track is listed as
        // "demo.track".
        var untagged = Wav("demo.track.wav");
        using (var run = new TrackListRun(data))
        {
            Import(run, tagged, untagged);

            Assert.Equal(["Song", "demo.track"], run.UserButtons.Select(b => b.Name));
            Assert.Equal("Added 2 tracks.", Status(run));
            Assert.Equal("{\"musicNames\":[{\"Name\":\"Song\",\"Type\":20},{\"Name\":\"demo.track\",\"Type\":20}]}", Catalogue());
            // Equal bytes show that the file is stored as it was picked, under the name from its
            // tag instead of "track01".
            Assert.Equal(File.ReadAllBytes(tagged), File.ReadAllBytes(Path.Combine(run.AudioFolder, "Song.wav")));
            Assert.True(File.Exists(Path.Combine(run.AudioFolder, "demo.track.wav")));
            Assert.True(File.Exists(tagged)); // copied, not moved
            Assert.True(FeatureChecker.Check(MainScene.AddTracksFeature));
            var song = run.UserButtons[0];
            // 0.2 s at 44100 samples a second.
            Assert.Equal(8820, song.Clip!.Samples);

            run.Click(song.playBtn!.SceneObject);
            Assert.Same(song.Clip, run.Controller.CurrentTrack);
            Assert.Equal(["Song"], run.Checked());

            // The same title again is skipped; the first stays.
            Import(run, Wav("other.wav", title: "Song"));
            Assert.Equal(2, run.UserButtons.Count);
            // The second "Song" has the same title, and its copy would have the same file name;
            // the bytes show that the first copy was not overwritten.
            Assert.Equal(File.ReadAllBytes(tagged), File.ReadAllBytes(Path.Combine(run.AudioFolder, "Song.wav")));
            Assert.Contains("in the list already", Status(run), StringComparison.Ordinal);

            // An entry whose file was removed outside the program gets no button and stays.
            run.Manager.AddTrackInfo("Gone", 20);
            Assert.Empty(run.Log.Texts(LogType.Error));
        }

        using (var again = new TrackListRun(data))
        {
            // Listed at start with the scene, before the list is first opened.
            Assert.True(again.Host.RunUntilRealtime(() => again.UserButtons.Count == 2, 30));
            Assert.False(again.List!.ActiveSelf);
            // Sorted before comparing, so the order after a restart is left open. Ordinal order
            // puts capitals first, hence "Song" before "demo.track".
            Assert.Equal(["Song", "demo.track"], again.UserButtons.Select(b => b.Name).Order(StringComparer.Ordinal));
            again.OpenList();
            var song = again.UserButtons.Single(b => b.Name == "Song");
            again.Click(song.playBtn!.SceneObject);
            Assert.Equal(["Song"], again.Checked());
            // The entry outlives the restart although its file is missing: the loader warns and
            // leaves the catalogue as it is.
            Assert.True(again.Manager.ContainsTrack("Gone"));
            Assert.Contains(again.Log.Texts(LogType.Warning), l => l.Contains("'Gone' is missing", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_import_writes_the_catalogue_once_and_a_track_is_decoded_only_while_it_is_chosen()
    {
        using var run = new TrackListRun();
        // Read after the scene has started, so that writes made during the start don't count.
        var writes = run.Manager.Writes;
        Import(run, Wav("A.wav"), Wav("B.wav", seconds: 0.5f), Wav("C.wav"));
        // Three files raise the counter by one: the catalogue is written for the batch, not for
        // each file.
        Assert.Equal(writes + 1, run.Manager.Writes);

        var clips = run.UserButtons.Select(b => b.Clip!).ToArray();
        Assert.Equal(["A", "B", "C"], clips.Select(c => c.Name));
        // The clips already know their length while nothing has been decoded; the check on Samples
        // below gets 0.5 s x 44100 = 22050 from a clip with a LoadCount of 0.
        Assert.All(clips, c => Assert.Equal((AudioDataLoadState.Unloaded, 0), (c.LoadState, c.LoadCount)));
        Assert.Equal(22050, clips[1].Samples);

        run.Click(run.UserButtons[1].playBtn!.SceneObject);
        // Decoding may finish some frames after the click, so the state is polled instead of being
        // checked at once.
        Assert.True(run.Host.RunUntilRealtime(() => clips[1].LoadState == AudioDataLoadState.Loaded, 30));
        Assert.Equal([0, 1, 0], clips.Select(c => c.LoadCount));
        var samples = new float[22050];
        Assert.True(clips[1].GetData(samples, 0));
        Assert.InRange(samples.Max(), 0.2f, 0.3f);

        run.Click(run.UserButtons[2].playBtn!.SceneObject);
        // Choosing another track releases the former one's samples within the click itself; only
        // the loading of the new one has to be waited for.
        Assert.Equal(AudioDataLoadState.Unloaded, clips[1].LoadState);
        Assert.True(run.Host.RunUntilRealtime(() => clips[2].LoadState == AudioDataLoadState.Loaded, 30));
        Assert.Empty(run.Log.Texts(LogType.Error));
    }

    [Fact]
    public void Deleting_the_current_user_track_removes_its_file_entry_and_button_and_its_clip_stays_the_test_track()
    {
        using var run = new TrackListRun();
        Import(run, Wav("Kick.wav"), Wav("Snare.wav"));
        var kick = run.UserButtons[0];
        run.Click(kick.playBtn!.SceneObject);

        run.Click(kick.deleteBtn!.SceneObject);
        // The first press only turns the button into a question and the second one answers it.
        // Click steps the host before it presses, so the question is up by then.
        run.Click(kick.deleteBtn!.SceneObject);

        Assert.Equal(["Snare"], run.UserButtons.Select(b => b.Name));
        Assert.False(File.Exists(Path.Combine(run.AudioFolder, "Kick.wav")));
        Assert.True(File.Exists(Path.Combine(run.AudioFolder, "Snare.wav")));
        Assert.Equal("{\"musicNames\":[{\"Name\":\"Snare\",\"Type\":20}]}", Catalogue());
        // Deleting takes away the file, the entry and the button, but the controller keeps its
        // reference to the clip, and the start window goes on showing the name.
        Assert.Same(kick.Clip, run.Controller.CurrentTrack);
        Assert.Equal("Kick", run.TrackName);

        // A name the catalogue does not know is reported, not thrown.
        SceneObjectAdder(run).DeleteTrackHandler("Kick");
        Assert.Contains("Не найден трек с таким названием!", run.Log.Texts(LogType.Error));
    }

    [Fact]
    public void The_delete_button_asks_once_and_forgets_the_question_after_a_while_or_when_the_track_is_played()
    {
        using var run = new TrackListRun();
        Import(run, Wav("Kick.wav"));
        var kick = run.UserButtons[0];
        var label = kick.deleteBtn!.GetComponentInChildren<Label>()!;
        // Short enough for the question to run out within the wait below.
        kick.confirmSeconds = 0.3f;

        run.Click(kick.deleteBtn.SceneObject);
        run.Host.Step();
        Assert.Equal("Delete?", label.Text);
        Assert.Equal(SceneUi.Warning, label.Color);
        Assert.True(File.Exists(Path.Combine(run.AudioFolder, "Kick.wav")));

        // Not answered: the button is back to what it was, and the next press asks again.
        Assert.True(run.Host.RunUntilRealtime(() => label.Text == "Delete", 10));
        Assert.NotEqual(SceneUi.Warning, label.Color);
        run.Click(kick.deleteBtn.SceneObject);
        run.Host.Step();
        Assert.Equal("Delete?", label.Text);

        // Playing the track is not an answer.
        run.Click(kick.playBtn!.SceneObject);
        Assert.Equal("Delete", label.Text);
        Assert.Equal(["Kick"], run.UserButtons.Select(b => b.Name));

        // Now far longer than the two presses take, so the question can't run out between them and
        // the second press counts as the answer.
        kick.confirmSeconds = 30f;
        run.Click(kick.deleteBtn.SceneObject);
        run.Click(kick.deleteBtn.SceneObject);
        run.Host.Step();
        Assert.Empty(run.UserButtons);
        Assert.False(File.Exists(Path.Combine(run.AudioFolder, "Kick.wav")));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("es-ES")]
    [InlineData("fr-FR")]
    [InlineData("it-IT")]
    [InlineData("pt-BR")]
    [InlineData("ru-RU")]
    [InlineData("zh-CN")]
    [InlineData("ja-JP")]
    [InlineData("ko-KR")]
    public void The_delete_question_fits_its_button_in_every_language(string language)
    {
        // Language, texts and font are set before the run is created, because the scene builds its
        // labels from them. Reset makes the localizer drop what it holds for the language used
        // before.
        Application.Language = System.Globalization.CultureInfo.GetCultureInfo(language);
        Thumpmeter.Localization.Localizator.Reset();
        // The size check below depends on the real glyph widths, so the program's own font is
        // loaded.
        Fonts.Default = Thumpmeter.Platform.Desktop.DesktopInfo.LoadFont(AppPaths.ProgramDirectory);
        using var run = new TrackListRun();
        Import(run, Wav("Kick.wav"));
        var kick = run.UserButtons[0];
        var label = kick.deleteBtn!.GetComponentInChildren<Label>()!;

        run.Click(kick.deleteBtn.SceneObject);
        run.Host.Step();

        Assert.Equal(Thumpmeter.Localization.LocalText.Get("delete_track_confirm"), label.Text);
        // Catches a language that falls back to the English text. English itself is let through,
        // as "Delete?" is its proper text.
        Assert.NotEqual("Delete?", language == "en-US" ? "" : label.Text);
        var size = label.RectTransform!.Rect.Size;
        // The label's wanted size must fit its rectangle in both directions; half a unit is
        // allowed for rounding.
        Assert.True(label.PreferredSize.X <= size.X + 0.5f && label.PreferredSize.Y <= size.Y + 0.5f,
            $"'{label.Text}' needs {label.PreferredSize} in a {size} button");
    }

    [Fact]
    public void A_damaged_file_is_not_added_and_loses_nothing_while_the_rest_of_the_pick_is_imported()
    {
        using var run = new TrackListRun();
        Import(run, Wav("Keep.wav"));
        var damaged = Path.Combine(_files, "Music", "Broken.wav");
        // The marks "RIFF" at byte 0 and "WAVE" at byte 8 are in place but no valid chunk follows,
        // so the file looks like a WAV until it is read as audio.
        File.WriteAllBytes(damaged, Encoding.ASCII.GetBytes("RIFF....WAVEnot really audio"));

        Import(run, damaged, Wav("Next.wav"));

        Assert.Contains(run.Log.Texts(LogType.Error), l => l.StartsWith("MusicAdder: '", StringComparison.Ordinal) && l.Contains("Broken.wav' was not imported: could not be read as audio", StringComparison.Ordinal));
        Assert.Equal(["Keep", "Next"], run.UserButtons.Select(b => b.Name));
        Assert.Equal("{\"musicNames\":[{\"Name\":\"Keep\",\"Type\":20},{\"Name\":\"Next\",\"Type\":20}]}", Catalogue());
        // The copy in the audio folder is gone after the failure, while the user's own file,
        // checked next, is left alone.
        Assert.False(File.Exists(Path.Combine(run.AudioFolder, "Broken.wav")));
        Assert.True(File.Exists(damaged));
        Assert.Equal("Added 'Next'. 'Broken.wav' could not be read as audio.", Status(run));
    }

    /// <summary>
    /// Both answers go through the same request. Allow leads on to the picker and a normal import;
    /// Deny ends it before the picker is called, with an error in the log and a message in the
    /// status line.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Storage_access_is_asked_for_and_a_refusal_fails_the_import_with_the_pickers_message(bool grantOnRequest)
    {
        using var run = new TrackListRun();
        Permissions.GrantEveryPermissionForRun = false;
        var asked = new List<string>();
        // Answers in the user's place and notes what was asked, so the check below also proves
        // that one import asks just once.
        Permissions.Script = r =>
        {
            asked.Add(r.Permission);
            return grantOnRequest ? PermissionAnswer.Allow : PermissionAnswer.Deny;
        };

        Import(run, Wav("Kick.wav"));

        Assert.Equal(["android.permission.READ_EXTERNAL_STORAGE"], asked);
        if (grantOnRequest)
        {
            Assert.Equal(["Kick"], run.UserButtons.Select(b => b.Name));
            return;
        }

        Assert.Contains("Failed to get audio from library!", run.Log.Texts(LogType.Error));
        Assert.Equal(0, _pickerCalls);
        Assert.Empty(run.UserButtons);
        // A refused import doesn't even store an empty catalogue; the key stays absent.
        Assert.False(Preferences.HasKey("MUSIC_DATA"));
        Assert.Equal("Access to your files was refused; no track was added.", Status(run));
    }

    [Fact]
    public void The_import_waits_behind_the_storage_dialog_however_long_the_user_takes()
    {
        using var run = new TrackListRun();
        Permissions.GrantEveryPermissionForRun = false;
        // The pick is set up by hand because Import would wait for an end that can't come before
        // the dialog is answered.
        _picks.Add(Wav("Slow.wav"));
        var list = run.OpenList();
        run.Click(list.Transform.Find("AddTracks")!.SceneObject);

        // Far longer than the import's own wait: the scene is paused behind the dialog, so nothing gives up.
        run.Host.RunFor(10f);
        Assert.Equal(Permissions.ExternalStorageRead, Permissions.OpenRequest?.Permission);
        // The picker opens only after the permission is granted, so it has not been called while
        // the dialog is up.
        Assert.Equal(0, _pickerCalls);
        run.Host.Click(Permissions.Dialog.AllowButton!.Value.Center);

        Assert.True(run.Host.RunUntil(() => Status(run).Length > 0 && !Thumpmeter.Platform.Core.SceneObject.FindFirst<MusicAdder>()!.IsImporting, 10f));
        Assert.Equal(["Slow"], run.UserButtons.Select(b => b.Name));
        Assert.Equal(PermissionState.Granted, Permissions.StateOf(Permissions.ExternalStorageRead));
    }

    [Fact]
    public void Files_dropped_on_the_window_open_the_list_and_are_imported()
    {
        using var run = new TrackListRun();
        var wav = Wav("Dropped.wav");
        // The router takes the dropped files from the host's input and passes them on, so it must
        // be among the loop's processors before the drop.
        run.Host.Loop.InputProcessors.Add(new FilePickerDropRouter());
        // "notes.txt" is never created. The final status names only the WAV, so the text file is
        // left out without a message.
        run.Host.Input.DropFiles([wav, Path.Combine(_files, "notes.txt")]);
        run.Host.Step();

        Assert.True(run.List is { ActiveSelf: true });
        Assert.False(run.Start.ActiveSelf);
        Assert.True(run.Host.RunUntilRealtime(() => Status(run).Length > 0 && !Thumpmeter.Platform.Core.SceneObject.FindFirst<MusicAdder>()!.IsImporting, 30));
        Assert.Equal(["Dropped"], run.UserButtons.Select(b => b.Name));
        Assert.Equal("{\"musicNames\":[{\"Name\":\"Dropped\",\"Type\":20}]}", Catalogue());
        Assert.Equal("Added 'Dropped'.", Status(run));
    }

    [Fact]
    public void Names_that_would_leave_the_audio_folder_never_reach_a_file_outside_it()
    {
        using var run = new TrackListRun();
        // This is the very path that "../evil" plus ".wav" gives when it is resolved from the
        // audio folder, which lies directly in the data directory.
        var outside = Path.Combine(run.Host.DataDirectory, "evil.wav");
        File.WriteAllText(outside, "the user's own file");
        var source = Wav("plain.wav");
        // Hands the importer its titles directly, with no tags read on the way. The three entries
        // share one source file, so their names differ only through the titles.
        AudioPickerBridge.AudioPicker = new FixedPicker(
            new AudioPickerClipInfo(source, "../evil", "", true),
            new AudioPickerClipInfo(source, "..", "", true),
            new AudioPickerClipInfo(source, "AC/DC: Live?", "", true));

        // The list stays empty because FixedPicker supplies the files and FilePicker.Handler is
        // not asked.
        Import(run, []);

        // Separators become "_"; a name that is nothing but dots falls back to the file's own name.
        Assert.Equal([".._evil", "plain", "AC_DC: Live?"], run.UserButtons.Select(b => b.Name));
        Assert.Equal("the user's own file", File.ReadAllText(outside));
        Assert.Equal([".._evil.wav", "AC_DC: Live?.wav", "plain.wav"],
            Directory.GetFiles(run.AudioFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // A stored entry naming a file outside the folder is neither loaded nor deleted there.
        run.Manager.AddTrackInfo("../evil", 20);
        SceneObjectAdder(run).DeleteTrackHandler("../evil");
        Assert.True(File.Exists(outside));
        // The entry itself is removed even though the file it names is not touched.
        Assert.False(run.Manager.ContainsTrack("../evil"));
    }

    /// <summary>
    /// The search goes by rising code and looks for the extension anywhere in the path, with case
    /// respected. "a.mod.mp3" gives 12 before .mp3 (13) is reached, and "/my.items/x.wav" gives 10
    /// from its folder name, though a WAV is otherwise 20. 0 means that nothing matched.
    /// </summary>
    [Theory]
    [InlineData("/Music/song.mp3", 13)]
    [InlineData("/Music/a.mod.mp3", 12)]
    [InlineData("/x.xma", 21)]
    [InlineData("/my.items/x.wav", 10)]
    [InlineData("/Music/SONG.MP3", 0)]
    [InlineData("/Music/take.aiff", 2)]
    [InlineData("/Music/readme", 0)]
    public void The_audio_type_is_the_first_by_code_whose_extension_occurs(string path, int type)
    {
        Assert.Equal(type, MusicAdder.GetSuitableAudioType(path));
    }

    [Fact]
    public void Extensions_clip_infos_and_the_pickers_failure_read_as_stored()
    {
        Assert.True(MusicAdder.TryGetFileExtention(13, out var mp3));
        Assert.Equal(".mp3", mp3);
        // An unknown code returns false and sets the out value to an empty string, not null.
        Assert.False(MusicAdder.TryGetFileExtention(1, out var none));
        Assert.Equal("", none);
        // Pins the order in which the dictionary lists its codes. It is not the search order of
        // GetSuitableAudioType, which goes by rising code.
        Assert.Equal([13, 2, 23, 22, 21, 17, 14, 12, 10, 20], MusicAdder.audioDictionary.Keys);
        Assert.Equal("AudioPickerClipInfo(LocalUrl:\"/m/a.mp3\", Title:\"Song\", Artist:\"\", IsExportable:True)",
            new AudioPickerClipInfo("/m/a.mp3", "Song", "", true).ToString());
        var denied = new AudioPickerException(AudioPickerRequestResult.AccessDenied);
        // The number behind AccessDenied is pinned too, so reordering the enum would fail here.
        Assert.Equal(("Failed to get audio from library!", AudioPickerRequestResult.AccessDenied, 3), (denied.Message, denied.result, (int)denied.result));
    }

    private static MusicAdder SceneObjectAdder(TrackListRun run) => SceneObject.FindFirst<MusicAdder>()!;

    /// <summary>
    /// Stands in for the device's picker: it returns the given entries at once, and its export step
    /// just gives back the source path without copying anything.
    /// </summary>
    private sealed class FixedPicker(params AudioPickerClipInfo[] files) : IAudioPicker
    {
        public Task<AudioPickerClipInfo[]> AskUserAudioFilesAsync() => Task.FromResult(files);

        public Task<string> ExportClipToLocalStorage(AudioPickerClipInfo clipInfo) => Task.FromResult(clipInfo.LocalUrl);
    }
}
