/*
 * Opens several PreferenceStore objects on one temporary folder to act as separate programs, and
 * checks what ends up on disk. TrackCatalogue is driven directly for merging and for damaged data,
 * while the clearing of leftover copies is checked by starting a whole TrackListRun on the folder.
 * Results are read through a newly opened store, or from the folder itself, so that nothing held
 * in memory can hide a missing write.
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
        // Both catalogues load before either has saved, so neither has the other's tracks in
        // memory. A Save that wrote only its own list would wipe out the other's additions.
        var two = new TrackCatalogue(PreferenceStore.Open(_dir));
        one.Load();
        two.Load();
        for (var i = 0; i < 30; i++)
        {
            one.Add($"a{i}", 20);
            Assert.True(one.Save());
            two.Add($"b{i}", 20);
            Assert.True(two.Save());
            // At i = 2, 5, 8 and so on the entry before it is deleted, so a1, b1, a4, b4 up to a28
            // and b28 go. Both deletions are made before either save, so the second save must not
            // bring back what the first one removed.
            if (i % 3 == 2)
            {
                one.Delete($"a{i - 1}");
                two.Delete($"b{i - 1}");
                Assert.True(one.Save());
                Assert.True(two.Save());
            }
        }

        // Numbers with remainder 1 were deleted, which leaves 20 of 30 in each series and 40 names
        // in all. Both sides are sorted, because the order in which the two series interleave is
        // not what is checked.
        var expected = Enumerable.Range(0, 30).Where(i => i % 3 != 1).SelectMany(i => new[] { $"a{i}", $"b{i}" }).Order().ToList();
        var stored = new TrackCatalogue(PreferenceStore.Open(_dir));
        stored.Load();
        Assert.Equal(expected, stored.Data.musicNames.Select(t => t.Name).Order());
    }

    [Fact]
    public void Each_damaged_catalogue_is_kept_under_its_own_key_whatever_its_type()
    {
        var store = PreferenceStore.Open(_dir);
        // A number where the JSON text belongs: the damaged value is not even a string, and it
        // still has to be kept.
        store.SetInt(TrackManager.DEFAULT_JSON_NAME, 42);
        store.Save();
        var catalogue = new TrackCatalogue(PreferenceStore.Open(_dir));
        catalogue.Load();
        catalogue.Add("x", 20);
        catalogue.Save();

        var later = PreferenceStore.Open(_dir);
        later.SetString(TrackManager.DEFAULT_JSON_NAME, "{broken");
        later.Save();
        // Nothing is saved after this Load, yet the copy is expected in a newly opened store, so
        // Load has to write the damaged value out itself.
        new TrackCatalogue(PreferenceStore.Open(_dir)).Load();

        var reopened = PreferenceStore.Open(_dir);
        // The first copy takes the plain key and the second gets "-2", so later damage does not
        // overwrite earlier evidence. The first is read with GetValueText because it was stored as
        // a number.
        Assert.Equal("42", reopened.GetValueText(TrackManager.DAMAGED_JSON_NAME));
        Assert.Equal("{broken", reopened.GetString(TrackManager.DAMAGED_JSON_NAME + "-2"));
    }

    [Fact]
    public void At_start_unlisted_copies_older_than_any_running_import_go_and_a_running_imports_stay()
    {
        var audio = Path.Combine(_dir, "audio");
        Directory.CreateDirectory(audio);
        var store = PreferenceStore.Open(_dir);
        store.SetString(TrackManager.DEFAULT_JSON_NAME, "{\"musicNames\":[{\"Name\":\"Kept\",\"Type\":20}]}");
        store.Save();
        File.WriteAllText(Path.Combine(audio, "Kept.wav"), "listed");
        File.WriteAllText(Path.Combine(audio, "Left.wav"), "cut short");
        File.WriteAllText(Path.Combine(audio, "notes.txt"), "not audio: not ours to remove");
        // The age decides: this copy is five minutes older than the marker taken below, so it
        // cannot belong to the running import.
        File.SetLastWriteTimeUtc(Path.Combine(audio, "Left.wav"), DateTime.UtcNow.AddMinutes(-5));
        // Another program's import is running: its marker is held, and its copy is newer than the marker.
        using var running = TrackImport.BeginBatch(audio);
        // The pause puts the next file's write time clearly after the marker's. With equal times
        // the copy could not be told from a leftover.
        Thread.Sleep(20);
        File.WriteAllText(Path.Combine(audio, "Copying.wav"), "being imported");

        // The capture is opened before the program starts, because the removal is logged during
        // the start.
        using var log = new LogCapture();
        using (var run = new TrackListRun(_dir))
        {
            run.Host.Step();
        }

        // Names beginning with a dot are left out of the comparison. Ordinal order puts the
        // capitals first, hence "notes.txt" at the end.
        Assert.Equal(["Copying.wav", "Kept.wav", "notes.txt"], Directory.GetFiles(audio).Select(Path.GetFileName).Where(n => !n!.StartsWith('.')).Order(StringComparer.Ordinal));
        Assert.Contains(log.Texts(LogType.Warning), l => l.Contains("removed 'Left.wav'", StringComparison.Ordinal));
    }
}
