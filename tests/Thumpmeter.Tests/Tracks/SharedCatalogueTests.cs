/*
 * Tests how the stored track list and the audio folder survive several programs, damage and
 * interrupted imports. Every PreferenceStore.Open on the temporary folder acts as a separate
 * program with its own memory, so what one instance sees of another has passed through the disk.
 * The first two tests work on TrackCatalogue alone; the last two prepare the folder and then start
 * a TrackListRun on it, since clearing leftovers and relisting happen at start. Results are read
 * back through newly opened stores, never through the one that wrote them.
 */
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Tracks;

namespace Thumpmeter.Tests.Tracks;

/// <summary>The catalogue shared by programs on one data folder, damaged copies kept, and copies of cut-short imports cleared at start.</summary>
public sealed class SharedCatalogueTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-shared-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Two_catalogues_on_one_folder_keep_each_others_additions_and_deletions()
    {
        // Two stores are two programs: each has its own memory of the file.
        var one = new TrackCatalogue(PreferenceStore.Open(_dir));
        var two = new TrackCatalogue(PreferenceStore.Open(_dir));
        // Both load before either saves, so each starts from the same empty list and has to pick
        // up the other's later changes when it saves.
        one.Load();
        two.Load();
        for (var i = 0; i < 30; i++)
        {
            one.Add($"a{i}", 20);
            Assert.True(one.Save());
            two.Add($"b{i}", 20);
            Assert.True(two.Save());
            // Every third round deletes the name added one round before, after the other catalogue
            // has saved in between: at i = 2 a1 and b1 go, at i = 29 a28 and b28. A save that
            // wrote back only its own memory would revive or lose names.
            if (i % 3 == 2)
            {
                one.Delete($"a{i - 1}");
                two.Delete($"b{i - 1}");
                Assert.True(one.Save());
                Assert.True(two.Save());
            }
        }

        // The indices with i % 3 == 1 are the deleted ones: 10 of 30, which leaves 20 indices and
        // 40 names. Both sides are sorted, so order in the file does not matter.
        var expected = Enumerable.Range(0, 30).Where(i => i % 3 != 1).SelectMany(i => new[] { $"a{i}", $"b{i}" }).Order().ToList();
        var stored = new TrackCatalogue(PreferenceStore.Open(_dir));
        stored.Load();
        Assert.Equal(expected, stored.Data.musicNames.Select(t => t.Name).Order());
    }

    [Fact]
    public void Each_damaged_catalogue_is_kept_under_its_own_key_whatever_its_type()
    {
        var store = PreferenceStore.Open(_dir);
        // Damage of the wrong type: a number where the catalogue expects JSON text.
        store.SetInt(TrackManager.DEFAULT_JSON_NAME, 42);
        store.Save();
        var catalogue = new TrackCatalogue(PreferenceStore.Open(_dir));
        catalogue.Load();
        catalogue.Add("x", 20);
        // This save writes a good list over the damaged value, so from here on the number survives
        // only under the damaged key.
        catalogue.Save();

        var later = PreferenceStore.Open(_dir);
        // A second damage of another kind, while the first copy is still stored; it must not
        // replace that copy.
        later.SetString(TrackManager.DEFAULT_JSON_NAME, "{broken");
        later.Save();
        new TrackCatalogue(PreferenceStore.Open(_dir)).Load();

        var reopened = PreferenceStore.Open(_dir);
        // The first copy is an int, so it is read as text with GetValueText; the second gets the
        // key with "-2" appended.
        Assert.Equal("42", reopened.GetValueText(TrackManager.DAMAGED_JSON_NAME));
        Assert.Equal("{broken", reopened.GetString(TrackManager.DAMAGED_JSON_NAME + "-2"));
    }

    [Fact]
    public void At_start_only_copies_that_an_unfinished_imports_journal_names_go()
    {
        var audio = Path.Combine(_dir, "audio");
        Directory.CreateDirectory(audio);
        var store = PreferenceStore.Open(_dir);
        store.SetString(TrackManager.DEFAULT_JSON_NAME, "{\"musicNames\":[{\"Name\":\"Kept\",\"Type\":20}]}");
        store.Save();
        foreach (var name in new[] { "Kept.wav", "Left.wav", "Taken back.wav", "Mine.wav", "Min.wav" })
        {
            File.WriteAllText(Path.Combine(audio, name), name);
            // Dated five minutes back, so the files are clearly older than the start that examines
            // them.
            File.SetLastWriteTimeUtc(Path.Combine(audio, name), DateTime.UtcNow.AddMinutes(-5));
        }

        File.WriteAllText(Path.Combine(audio, "notes.txt"), "not audio: not ours to remove");
        // A killed import's journal: it made Left.wav and Kept.wav (listed: that import got as far as the catalogue),
        // found Taken back.wav there already, and was cut short while naming the next.
        File.WriteAllText(Path.Combine(audio, ".import-1-dead.lock"), "+Left.wav\n+Kept.wav\n+Taken back.wav\n-Taken back.wav\n+Min");
        // Another program's import is running: its journal is held and names its copy.
        using (var running = TrackImport.BeginBatch(audio))
        {
            // Recorded before the file is written, so at no moment does the copy exist without a
            // journal naming it. The batch stays open until the end of the block, which keeps this
            // journal held during the start below.
            running.Record("Copying.wav");
            File.WriteAllText(Path.Combine(audio, "Copying.wav"), "being imported");

            using var log = new LogCapture();
            using (var run = new TrackListRun(_dir))
            {
                run.Host.Step();
                // The catalogue still lists just Kept: the files that remain unlisted in the
                // folder are not added when the stored list can be read.
                Assert.Equal(["Kept"], run.Manager.TrackNames.Select(t => t.Name));
            }

            // Mine.wav is named by no journal: whatever the catalogue says, it is nobody's unfinished copy.
            Assert.Equal(["Copying.wav", "Kept.wav", "Min.wav", "Mine.wav", "Taken back.wav", "notes.txt"],
                Directory.GetFiles(audio).Select(Path.GetFileName).Where(n => !n!.StartsWith('.')).Order(StringComparer.Ordinal));
            // Of the dead journal's names only Left.wav goes. Kept.wav is in the catalogue, Taken
            // back.wav has a later line with a minus, and the last line, "+Min", has no line end,
            // so it counts neither for Min.wav nor for Mine.wav. The slice cuts off whatever the
            // log puts before "removed".
            Assert.Equal(["removed 'Left.wav' from the audio folder: its import did not finish"],
                log.Texts(LogType.Warning).Where(l => l.Contains("removed", StringComparison.Ordinal)).Select(l => l[l.IndexOf("removed", StringComparison.Ordinal)..]));
            // The dead journal itself goes once it is dealt with, so the next start does not work
            // through it again.
            Assert.False(File.Exists(Path.Combine(audio, ".import-1-dead.lock")));
        }
    }

    /// <summary>
    /// The first case is a list cut off in the middle, the second no stored list at all; both must
    /// lead to the same relisting.
    /// </summary>
    [Theory]
    [InlineData("{\"musicNames\":[")]
    [InlineData(null)]
    public void A_track_list_that_cannot_be_read_is_listed_again_from_the_audio_folder_and_nothing_is_removed(string? stored)
    {
        var audio = Directory.CreateDirectory(Path.Combine(_dir, "audio")).FullName;
        TestWav.Write(Path.Combine(audio, "Song.wav"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone-440.mp3"), Path.Combine(audio, "Tone.mp3"));
        // WAV audio under an MP3 name, and no audio at all: named by no type the files hold, so not listed.
        TestWav.Write(Path.Combine(audio, "Mislabelled.mp3"));
        File.WriteAllText(Path.Combine(audio, "Noise.ogg"), "not audio");
        if (stored is not null)
        {
            var store = PreferenceStore.Open(_dir);
            store.SetString(TrackManager.DEFAULT_JSON_NAME, stored);
            store.Save();
        }

        // Taken before the start, to show afterwards that relisting removed, renamed and added no
        // audio file.
        var files = Directory.GetFiles(audio).Order().ToList();
        using var log = new LogCapture();
        using (var run = new TrackListRun(_dir))
        {
            // The type comes with each file: 20 for the WAV and 13 for the MP3. Mislabelled.mp3
            // and Noise.ogg are absent although their extensions look right.
            Assert.Equal([new TrackInfo("Song", 20), new TrackInfo("Tone", 13)], run.Manager.TrackNames.OrderBy(t => t.Name));
            Assert.True(run.Host.RunUntilRealtime(() => run.UserButtons.Count == 2, 30));
            Assert.Equal(["Song", "Tone"], run.UserButtons.Select(b => b.Name).Order());
        }

        // Names starting with a dot are left out, as import journals carry such names and may come
        // and go.
        Assert.Equal(files, Directory.GetFiles(audio).Where(f => !Path.GetFileName(f).StartsWith('.')).Order());
        Assert.Contains(log.Texts(LogType.Warning), l => l.Contains("2 track(s) listed again from the audio folder's files: 'Song', 'Tone'", StringComparison.Ordinal));
        var reread = new TrackCatalogue(PreferenceStore.Open(_dir));
        // Read from disk by a new store: the relisted tracks must have been saved, not just held
        // by the running program.
        reread.Load();
        Assert.Equal(["Song", "Tone"], reread.Data.musicNames.Select(t => t.Name).Order());
        if (stored is not null)
        {
            // Only a list that existed can be kept as damaged; its text must be unchanged, broken
            // end included.
            Assert.Equal(stored, PreferenceStore.Open(_dir).GetString(TrackManager.DAMAGED_JSON_NAME));
        }
    }
}
