using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Tracks;

/// <summary>
/// The catalogue of user tracks as kept in a preference store under <see cref="TrackManager.DEFAULT_JSON_NAME"/>.
/// Writes merge: this catalogue's additions and deletions since its last write are applied over what is stored
/// at the time, under the store's lock, so programs sharing a data folder lose none of each other's entries.
/// One thread at a time (the main thread in a scene).
/// </summary>
public sealed class TrackCatalogue(PreferenceStore store)
{
    private readonly List<Change> _pending = [];

    public PreferenceStore Store { get; } = store;

    /// <summary>The catalogue as last read or written, with this catalogue's changes applied.</summary>
    public MusicData Data { get; private set; } = new();

    public bool Contains(string name, StringComparison comparison = StringComparison.Ordinal) =>
        Data.musicNames.Exists(t => string.Equals(t.Name, name, comparison));

    /// <summary>Appends the track, replacing an entry of the same name; written at the next <see cref="Save"/>.</summary>
    public void Add(string name, int type) => Apply(new Change(name, type));

    /// <summary>Removes every entry of this name; written at the next <see cref="Save"/>.</summary>
    public void Delete(string name) => Apply(new Change(name, null));

    private void Apply(Change change)
    {
        change.ApplyTo(Data);
        _pending.Add(change);
    }

    /// <summary>
    /// Writes the catalogue: under the store's lock the stored catalogue is read again, this scene's additions
    /// and deletions since the last write are applied over it, and the result is written, so entries another
    /// program sharing the data folder wrote meanwhile are kept. The catalogue in memory becomes the merged one.
    /// </summary>
    public bool Save() => Merge(null);

    /// <summary>
    /// Like <see cref="Save"/>, and calls <paramref name="whileLocked"/> with the merged catalogue while no other
    /// program can write one (the clean-up of the audio folder); false when the catalogue could not be written.
    /// </summary>
    public bool Merge(Action<MusicData>? whileLocked)
    {
        if (whileLocked is null && _pending.Count == 0 && Store.HasKey(TrackManager.DEFAULT_JSON_NAME))
        {
            return true;
        }

        var store = Store;
        var pending = _pending.ToList();
        string? damaged = null;
        var saved = store.SaveMerged(TrackManager.DEFAULT_JSON_NAME, stored =>
        {
            MusicData merged;
            try
            {
                merged = stored is null ? new MusicData() : MusicData.FromJson(stored);
            }
            catch (FormatException)
            {
                // Damaged by someone else since it was read: kept aside below, this scene's view written.
                damaged = stored;
                merged = Copy(Data);
            }

            foreach (var change in pending)
            {
                change.ApplyTo(merged);
            }

            whileLocked?.Invoke(merged);
            Data = merged;
            return merged.ToJson();
        });
        if (saved)
        {
            _pending.RemoveRange(0, pending.Count);
        }

        if (damaged is not null)
        {
            KeepDamaged(store, damaged, "it was damaged while the program ran", "this program's list is written in its place");
        }

        return saved;
    }

    /// <summary>
    /// Why the tracks are to be listed again from the audio folder at <see cref="Recover"/>: the stored catalogue
    /// could not be read, or there was none; null once read (or recovered).
    /// </summary>
    public string? RebuildReason { get; private set; }

    /// <summary>
    /// Reads the stored catalogue; starts empty without one or with one that cannot be read (that one is kept
    /// aside), and then <see cref="Recover"/> lists the audio folder's tracks again.
    /// </summary>
    public void Load()
    {
        var store = Store;
        Data = new MusicData();
        _pending.Clear();
        RebuildReason = null;
        if (store.GetValueText(TrackManager.DEFAULT_JSON_NAME) is not { } stored)
        {
            RebuildReason = "was missing";
            return;
        }

        try
        {
            if (!store.TryGetString(TrackManager.DEFAULT_JSON_NAME, out _))
            {
                throw new FormatException("it is stored as a number, not as text");
            }

            Data = MusicData.FromJson(stored);
        }
        catch (FormatException e)
        {
            // The next save replaces the key: the unreadable value is set aside first, not thrown away.
            RebuildReason = $"could not be read ({e.Message})";
            KeepDamaged(store, stored, e.Message, "the tracks are listed again from the audio folder's files");
            store.DeleteKey(TrackManager.DEFAULT_JSON_NAME);
            store.Save();
        }
    }

    /// <summary>
    /// The start-up clean-up of the audio folder <paramref name="folder"/> (see <see cref="TrackImport.Recover"/>),
    /// under the store's lock: the copies of imports that did not finish go, and after a catalogue that could not
    /// be read the folder's tracks are listed again and written. A read-only store is only listed again, in memory.
    /// </summary>
    public void Recover(string folder, FileNameRules rules)
    {
        var because = RebuildReason;
        if (Store.IsReadOnly)
        {
            if (because is not null)
            {
                TrackImport.Recover(folder, Data, rules, because);
            }
        }
        else
        {
            Merge(merged => TrackImport.Recover(folder, merged, rules, because));
        }

        RebuildReason = null;
    }

    /// <summary>Keeps a damaged catalogue under the first free key of <see cref="TrackManager.DAMAGED_JSON_NAME"/>, "-2", "-3", …</summary>
    private static void KeepDamaged(PreferenceStore store, string text, string why, string outcome)
    {
        var key = TrackManager.DAMAGED_JSON_NAME;
        for (var n = 2; store.HasKey(key); n++)
        {
            if (store.GetValueText(key) == text)
            {
                return;
            }

            key = $"{TrackManager.DAMAGED_JSON_NAME}-{n}";
        }

        store.SetString(key, text);
        store.Save();
        PlatformLog.Error($"TrackManager: the stored track list could not be read ({why}); the old text is kept under \"{key}\" and {outcome}");
    }

    private static MusicData Copy(MusicData source) => new() { musicNames = [.. source.musicNames] };

    /// <summary>One addition (a type) or deletion (none) of this scene, applied again over what is stored at each write.</summary>
    private sealed record Change(string Name, int? Type)
    {
        public void ApplyTo(MusicData target)
        {
            target.DeleteByName(Name);
            if (Type is { } type)
            {
                target.musicNames.Add(new TrackInfo(Name, type));
            }
        }
    }
}
