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
            Directory.CreateDirectory(fileFolderName);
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
            Directory.CreateDirectory(fileFolderName);
            await ImportAsync([.. paths.Where(File.Exists).Select(AudioTagReader.Read)], AudioPickerBridge.AudioPicker);
        }
        catch (Exception e)
        {
            PlatformLog.Error(e.Message);
            Report("The import stopped: " + e.Message);
        }
    }

    private async Task ImportAsync(AudioPickerClipInfo[] files, IAudioPicker picker)
    {
        var added = new List<string>();
        var problems = new List<string>();
        using var writes = TrackManager.Instance?.DeferSaves();
        try
        {
            foreach (var file in files)
            {
                var localPath = await picker.ExportClipToLocalStorage(file);
                if (await ImportOne(file, localPath, problems) is { } name)
                {
                    added.Add(name);
                }
            }
        }
        finally
        {
            if (files.Length > 0)
            {
                Report(Summary(added, problems));
            }
        }
    }

    /// <summary>Copies, loads and lists one file; its track name, or null when it was skipped (why goes to the log and <paramref name="problems"/>).</summary>
    private async Task<string?> ImportOne(AudioPickerClipInfo file, string localPath, List<string> problems)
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

        var name = TrackNames.Clean(title) ?? TrackNames.Clean(Path.GetFileNameWithoutExtension(fileName));
        if (name is null)
        {
            PlatformLog.Warning($"MusicAdder: no usable track name for '{localPath}' (title \"{title}\"); skipped");
            problems.Add($"'{fileName}' has no usable name");
            return null;
        }

        if (!string.Equals(name, title, StringComparison.Ordinal))
        {
            PlatformLog.Info($"MusicAdder: the title \"{title}\" is not a file name; the track is called '{name}'");
        }

        if (TrackManager.Instance!.ContainsTrack(name))
        {
            PlatformLog.Info($"MusicAdder: a track called '{name}' exists already; '{fileName}' skipped");
            problems.Add($"'{name}' is in the list already");
            return null;
        }

        var target = fileFolderName + name + extension;
        if (string.Equals(Path.GetFullPath(target), Path.GetFullPath(localPath), StringComparison.Ordinal))
        {
            // The file is in its place already (dropped from the audio folder itself): deleting it first would lose it.
            PlatformLog.Info($"MusicAdder: '{target}' is already in the audio folder");
        }
        else
        {
            if (File.Exists(target))
            {
                File.Delete(target);
            }

            File.Copy(localPath, target);
        }

        TrackButton? entry = null;
        var routine = RoutineHandler.StartRoutine(LoadAudioWithPath("file://" + target, type, name, listed => entry = listed));
        await LoopAwait.Until(() => routine.IsDone);
        if (entry is null)
        {
            // Not decodable: the copy goes, and the catalogue never names a file that cannot play.
            TryDelete(target);
            problems.Add($"'{fileName}' could not be read as audio");
            return null;
        }

        TrackManager.Instance!.AddTrackInfo(name, type);
        PlatformLog.Info($"MusicAdder: imported '{localPath}' as the track '{name}'");
        return name;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"MusicAdder: could not remove '{file}': {e.Message}");
        }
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
