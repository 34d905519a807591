using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Tracks;

public partial class MusicAdder
{
    /// <summary>The add-music button: records the use and starts an import without waiting for it.</summary>
    public void UploadMusic()
    {
        checker?.UseFeature();
        _ = AskFiles();
    }

    /// <summary>One import: the user picks files, each is copied, loaded and listed in pick order. Never throws.</summary>
    public async Task AskFiles()
    {
        try
        {
            var picker = AudioPickerBridge.AudioPicker;
            var files = await picker.AskUserAudioFilesAsync();
            await ImportAsync(files, picker);
        }
        catch (Exception e)
        {
            PlatformLog.Error(e.Message);
            Report(e is AudioPickerException { result: AudioPickerRequestResult.AccessDenied }
                ? "Access to your files was refused; no track was added."
                : "The import stopped: " + e.Message);
        }
    }

    /// <summary>Imports files given by path (dropped on the window) as if they had been picked. Never throws.</summary>
    public async Task ImportFiles(IReadOnlyList<string> paths)
    {
        try
        {
            var existing = paths.Where(File.Exists).ToArray();
            var files = await TrackImport.OffMainThread(() => existing.Select(AudioTagReader.Read).ToArray());
            await ImportAsync(files, AudioPickerBridge.AudioPicker);
        }
        catch (Exception e)
        {
            PlatformLog.Error(e.Message);
            Report("The import stopped: " + e.Message);
        }
    }

    private async Task ImportAsync(AudioPickerClipInfo[] files, IAudioPicker picker)
    {
        if (files.Length == 0)
        {
            return;
        }

        var added = new List<string>();
        var problems = new List<string>();
        // The catalogue is written once for the batch, and before the batch's marker goes (see BeginBatch).
        var writes = TrackManager.Instance?.DeferSaves();
        var folder = fileFolderName;
        IDisposable? batch = null;
        try
        {
            FileNameRules rules;
            try
            {
                (rules, batch) = await TrackImport.OffMainThread(() =>
                {
                    Directory.CreateDirectory(folder);
                    return (FileNameRules.Of(folder), TrackImport.BeginBatch(folder));
                });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Error($"MusicAdder: the audio folder '{folder}' cannot be written: {e.Message}");
                problems.Add($"the audio folder cannot be written ({e.Message})");
                return;
            }

            foreach (var file in files)
            {
                // One file's failure is that file's message; the rest of the batch goes on.
                try
                {
                    var localPath = await picker.ExportClipToLocalStorage(file);
                    if (await ImportOne(file, localPath, rules, problems) is { } name)
                    {
                        added.Add(name);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    var fileName = Path.GetFileName(file.LocalUrl.Replace('\\', '/'));
                    PlatformLog.Error($"MusicAdder: '{file.LocalUrl}' was not imported: {e.Message}");
                    problems.Add($"'{fileName}': {e.Message}");
                }
            }
        }
        finally
        {
            writes?.Dispose();
            batch?.Dispose();
            Report(Summary(added, problems));
        }
    }

    /// <summary>Checks, copies, loads and lists one file; its track name, or null when it was skipped (why goes to the log and <paramref name="problems"/>).</summary>
    private async Task<string?> ImportOne(AudioPickerClipInfo file, string localPath, FileNameRules rules, List<string> problems)
    {
        var fileName = Path.GetFileName(localPath.Replace('\\', '/'));
        var title = file.Title;
        if (string.IsNullOrEmpty(title))
        {
            title = fileName.Contains('.', StringComparison.Ordinal) ? fileName[..fileName.LastIndexOf('.')] : fileName;
        }

        // The type comes from the file's own extension: a folder called "my.items" must not make a WAV a module,
        // and the picker offers "SONG.MP3" as readily as "song.mp3".
        var type = GetSuitableAudioType(Path.GetExtension(fileName).ToLowerInvariant());
        if (type == (int)AudioType.UNKNOWN || !TryGetFileExtention(type, out var extension))
        {
            PlatformLog.Info($"MusicAdder: '{fileName}' is not an audio file the program can import; skipped");
            problems.Add($"'{fileName}' is not a supported audio file");
            return null;
        }

        if (await TrackImport.OffMainThread(() => TrackImport.CheckSource(localPath)) is { } refused)
        {
            PlatformLog.Warning($"MusicAdder: '{localPath}' was not imported: {refused}");
            problems.Add($"'{fileName}': {refused}");
            return null;
        }

        var name = TrackNames.Clean(title, rules, extension) ?? TrackNames.Clean(Path.GetFileNameWithoutExtension(fileName), rules, extension);
        if (name is null)
        {
            PlatformLog.Warning($"MusicAdder: no usable track name for '{localPath}' (title \"{title}\"); skipped");
            problems.Add($"'{fileName}' has no usable name");
            return null;
        }

        if (!string.Equals(name, title, StringComparison.Ordinal))
        {
            PlatformLog.Info($"MusicAdder: the title \"{title}\" is not a file name here; the track is called '{name}'");
        }

        // Names compare as the audio folder's file system does: "song" is "Song" where case is ignored.
        if (TrackManager.Instance!.ContainsTrack(name, rules.Comparison))
        {
            PlatformLog.Info($"MusicAdder: a track called '{name}' exists already; '{fileName}' skipped");
            problems.Add($"'{name}' is in the list already");
            return null;
        }

        var target = fileFolderName + name + extension;
        if (string.Equals(Path.GetFullPath(target), Path.GetFullPath(localPath), rules.Comparison))
        {
            // The file is in its place already (dropped from the audio folder itself).
            PlatformLog.Info($"MusicAdder: '{target}' is already in the audio folder");
        }
        else
        {
            try
            {
                await TrackImport.OffMainThread(() =>
                {
                    TrackImport.Copy(localPath, target);
                    return true;
                });
            }
            catch (ImportRefusedException e)
            {
                PlatformLog.Warning($"MusicAdder: '{localPath}' was not imported: {e.Message}");
                problems.Add($"'{fileName}': {e.Message}");
                return null;
            }
        }

        TrackButton? entry = null;
        var routine = RoutineHandler.StartRoutine(LoadAudioWithPath("file://" + target, type, name, listed => entry = listed));
        await LoopAwait.Until(() => routine.IsDone);
        if (entry is null)
        {
            // Not decodable: the copy goes, and the catalogue never names a file that cannot play.
            TrackImport.TryDelete(target);
            problems.Add($"'{fileName}' could not be read as audio");
            return null;
        }

        TrackManager.Instance!.AddTrackInfo(name, type);
        PlatformLog.Info($"MusicAdder: imported '{localPath}' as the track '{name}'");
        return name;
    }

    private static string Summary(List<string> added, List<string> problems)
    {
        var text = added.Count switch
        {
            0 => "No track was added.",
            1 => $"Added '{added[0]}'.",
            _ => $"Added {added.Count} tracks.",
        };
        return problems.Count == 0 ? text : text + " " + string.Join("; ", problems) + ".";
    }

    private void Report(string text)
    {
        if (Component.Alive(statusText))
        {
            statusText!.Text = text;
        }
    }
}
