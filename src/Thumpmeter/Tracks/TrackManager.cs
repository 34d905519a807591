using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Tracks;

/// <summary>
/// The persistent catalogue of user tracks (name and audio type of each imported file), kept in the preference
/// store under <see cref="DEFAULT_JSON_NAME"/> and written after every change. One per scene. Main thread.
/// </summary>
public class TrackManager : Component
{
    /// <summary>The preference key of the catalogue.</summary>
    public static readonly string DEFAULT_JSON_NAME = "MUSIC_DATA";

    /// <summary>Where a stored catalogue that could not be read is kept, so that a new save does not lose it.</summary>
    public static readonly string DAMAGED_JSON_NAME = "MUSIC_DATA.damaged";

    private static TrackManager? _instance;
    private TrackCatalogue? _catalogue;
    private FrameLoop? _loop;
    private int _deferDepth;
    private bool _savePending;

    /// <summary>The catalogue in memory.</summary>
    public MusicData data => Catalogue.Data;

    /// <summary>The stored catalogue this scene reads and writes.</summary>
    public TrackCatalogue Catalogue => _catalogue ??= new TrackCatalogue(Preferences.Store);

    /// <summary>The catalogue of the running scene; null before one is created.</summary>
    public static TrackManager? Instance
    {
        get
        {
            if (_instance is null || !_instance.IsAlive || !ReferenceEquals(_instance._loop, FrameLoop.Current))
            {
                _instance = FrameLoop.Current is null ? null : SceneObject.FindFirst<TrackManager>();
            }

            return _instance;
        }
    }

    public IReadOnlyList<TrackInfo> TrackNames => data.musicNames.AsReadOnly();

    protected override void Awake()
    {
        _instance = this;
        _loop = FrameLoop.Current;
        // The store the catalogue came from is the one it goes back to, even when the data folder changes
        // before the scene is torn down.
        _catalogue = new TrackCatalogue(Preferences.Store);
        GetMusicData();
    }

    protected override void OnDestroy()
    {
        _deferDepth = 0;
        Save();
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    public bool ContainsTrack(string name) => data.Contains(name);

    /// <summary>Whether an entry's name equals <paramref name="name"/> as <paramref name="comparison"/> compares (a case-insensitive file system).</summary>
    public bool ContainsTrack(string name, StringComparison comparison) => Catalogue.Contains(name, comparison);

    /// <summary>Appends the track, replacing an entry of the same name, and saves.</summary>
    public void AddTrackInfo(string name, int type)
    {
        ArgumentNullException.ThrowIfNull(name);
        Catalogue.Add(name, type);
        Save();
    }

    /// <summary>Removes every entry of this name and saves; false (nothing written) when there is none.</summary>
    public bool DeleteTrackByName(string name)
    {
        if (!data.Contains(name))
        {
            return false;
        }

        Catalogue.Delete(name);
        Save();
        return true;
    }

    /// <summary>The type of the first entry of this name; false with 0 (unknown) when there is none.</summary>
    public bool GetTrackType(string trackName, out int type)
    {
        var track = data.musicNames.Find(t => string.Equals(t.Name, trackName, StringComparison.Ordinal));
        type = track?.Type ?? 0;
        return track is not null;
    }

    /// <summary>Times the catalogue was written to the store so far.</summary>
    public int Writes { get; private set; }

    /// <summary>
    /// Holds back the writes of the changes made until the returned scope ends, which writes once if anything
    /// changed: an import of many files writes the catalogue once, not once per file. Scopes nest.
    /// </summary>
    public IDisposable DeferSaves()
    {
        _deferDepth++;
        return new SaveScope(this);
    }

    private sealed class SaveScope(TrackManager manager) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended)
            {
                return;
            }

            _ended = true;
            if (--manager._deferDepth == 0 && manager._savePending)
            {
                manager.Save();
            }
        }
    }

    /// <summary>Writes the catalogue, merged over what another program may have stored meanwhile (see <see cref="TrackCatalogue.Save"/>); at the end of a <see cref="DeferSaves"/> scope when in one.</summary>
    public void Save()
    {
        if (_deferDepth > 0)
        {
            _savePending = true;
            return;
        }

        _savePending = false;
        Writes++;
        Catalogue.Save();
    }

    /// <summary>Reads the stored catalogue; starts empty without one or with one that cannot be read (that one is kept aside).</summary>
    public void GetMusicData() => Catalogue.Load();
}
