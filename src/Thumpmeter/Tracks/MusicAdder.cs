using System.Collections;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Tracks;

/// <summary>
/// The user's own test tracks: on the add-music button it lets the user pick audio files, copies each into the
/// data folder's "audio/" folder, loads it as a clip, lists it as a <see cref="TrackButton"/> and enters it in
/// the catalogue; at start it lists the catalogue's tracks again, and it removes a deleted track's file and
/// entry. Main thread.
/// </summary>
public partial class MusicAdder : Component
{
    /// <summary>Audio type code → file extension, in this order.</summary>
    public static readonly IReadOnlyDictionary<int, string> audioDictionary = new Dictionary<int, string>
    {
        [(int)AudioType.MPEG] = ".mp3",
        [(int)AudioType.AIFF] = ".aif",
        [(int)AudioType.VAG] = ".vag",
        [(int)AudioType.XMA] = ".xma",
        [(int)AudioType.XM] = ".xm",
        [(int)AudioType.S3M] = ".s3m",
        [(int)AudioType.OGGVORBIS] = ".ogg",
        [(int)AudioType.MOD] = ".mod",
        [(int)AudioType.IT] = ".it",
        [(int)AudioType.WAV] = ".wav",
    };

    private static readonly int[] TypesByCode = [.. audioDictionary.Keys.Order()];

    /// <summary>The audio folder: the data folder followed by "/audio/"; set when the component is created.</summary>
    public string fileFolderName = string.Empty;

    /// <summary>Records that the user has used the import.</summary>
    public FeatureChecker? checker;

    /// <summary>Copied for every loaded user track.</summary>
    public ObjectTemplate? trackButtonTemplate;

    /// <summary>New track buttons are appended here as the last child.</summary>
    public Transform? transformToPLace;

    /// <summary>The add-music button: the one on the same object unless the scene gives one.</summary>
    public Button? button;

    /// <summary>Tells the user how the latest import went; optional.</summary>
    public Label? statusText;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(UploadMusic);
        fileFolderName = AppPaths.DataDirectory.TrimEnd('/', '\\') + "/audio/";
        TrackButton.onDeleteClip += DeleteTrackHandler;
    }

    protected override void Start()
    {
        try
        {
            Recover();
            foreach (var track in TrackManager.Instance!.TrackNames)
            {
                if (!TryGetFileExtention(track.Type, out var extension))
                {
                    continue;
                }

                if (!TrackNames.IsSafe(track.Name))
                {
                    PlatformLog.Warning($"MusicAdder: the stored track '{track.Name}' does not name a file in the audio folder; it is not listed");
                    continue;
                }

                var file = fileFolderName + track.Name + extension;
                if (Directory.Exists(fileFolderName) && File.Exists(file))
                {
                    RoutineHandler.StartRoutine(LoadAudioWithPath("file://" + file, track.Type, track.Name));
                }
                else
                {
                    PlatformLog.Warning($"MusicAdder: the file of the track '{track.Name}' is missing ({file}); the track stays in the list of tracks without a button");
                }
            }
        }
        catch (Exception e)
        {
            PlatformLog.Error(e.Message);
        }
    }

    /// <summary>
    /// Removes the copies of imports that were cut short (the program was killed between copying a file and
    /// listing it), as their journals name them, and lists the folder's tracks again when the stored list could
    /// not be read; decided under the catalogue's lock so that another program's running import is left alone.
    /// </summary>
    private void Recover()
    {
        var manager = TrackManager.Instance;
        var folder = fileFolderName;
        if (manager is null || !Directory.Exists(folder))
        {
            return;
        }

        manager.Catalogue.Recover(folder, FileNameRules.Of(folder));
    }

    protected override void OnDestroy()
    {
        button?.OnClick.RemoveListener(UploadMusic);
        TrackButton.onDeleteClip -= DeleteTrackHandler;
    }

    /// <summary>
    /// Loads one file as a clip and lists it. Runs on the process-wide routine host, so closing the list while
    /// a file loads does not lose its button. A file that cannot be decoded gets no button (logged).
    /// </summary>
    public IEnumerator LoadAudioWithPath(string path, int type, string name) => LoadAudioWithPath(path, type, name, null);

    private IEnumerator LoadAudioWithPath(string path, int type, string name, Action<TrackButton>? listed)
    {
        // Only the header is read: the samples are decoded when the track is chosen, so listing many long
        // tracks costs next to no memory.
        var load = ClipLoader.Load(path, (AudioType)type, preload: false);
        yield return load;
        if (!IsAlive || !Component.Alive(transformToPLace) || trackButtonTemplate is null)
        {
            yield break;
        }

        if (load.Clip is null)
        {
            PlatformLog.Error($"MusicAdder: the track '{name}' could not be loaded: {load.Error}");
            yield break;
        }

        var entry = trackButtonTemplate.Instantiate<TrackButton>(transformToPLace);
        entry.Clip = load.Clip;
        entry.SetName(name);
        listed?.Invoke(entry);
        yield return null;
    }

    /// <summary>The first audio type, by ascending code, whose extension occurs in <paramref name="path"/> (ordinal); 0 for none.</summary>
    public static int GetSuitableAudioType(string path)
    {
        foreach (var type in TypesByCode)
        {
            if (path.Contains(audioDictionary[type], StringComparison.Ordinal))
            {
                return type;
            }
        }

        return (int)AudioType.UNKNOWN;
    }

    /// <summary>The extension of <paramref name="type"/>; false with an empty string when it has none.</summary>
    public static bool TryGetFileExtention(int type, out string extention)
    {
        if (audioDictionary.TryGetValue(type, out var found))
        {
            extention = found;
            return true;
        }

        extention = string.Empty;
        return false;
    }

    /// <summary>Removes a deleted track's file and catalogue entry (its button is already gone).</summary>
    public void DeleteTrackHandler(string name)
    {
        try
        {
            var manager = TrackManager.Instance ?? throw new InvalidOperationException("MusicAdder: there is no list of tracks");
            if (!manager.GetTrackType(name, out var type))
            {
                throw new InvalidOperationException("Не найден трек с таким названием!");
            }

            if (!TryGetFileExtention(type, out var extension))
            {
                throw new InvalidOperationException("Не найдено подходящее расширение!");
            }

            // A name that leaves the audio folder never names a file to delete; its entry still goes. Where the
            // file system ignores case, another entry may name the same file ("Song" and "song"): it stays.
            var file = fileFolderName + name + extension;
            var comparison = FileNameRules.Current.Comparison;
            var shared = manager.TrackNames.Any(t => t.Type == type && !string.Equals(t.Name, name, StringComparison.Ordinal) && string.Equals(t.Name, name, comparison));
            if (TrackNames.IsSafe(name) && !shared && File.Exists(file))
            {
                File.Delete(file);
            }

            manager.DeleteTrackByName(name);
            PlatformLog.Info($"MusicAdder: deleted the track '{name}'");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error(e.Message);
        }
    }
}
