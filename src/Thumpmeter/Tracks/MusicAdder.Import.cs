using Thumpmeter.Localization;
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
                ? LocalText.Get("import_access_denied")
                : LocalText.Format("import_stopped", e.Message));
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
            Report(LocalText.Format("import_stopped", e.Message));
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
        ImportJournal? batch = null;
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
                problems.Add(LocalText.Format("import_folder_unwritable", e.Message));
                return;
            }

            foreach (var file in files)
            {
                // One file's failure is that file's message; the rest of the batch goes on.
                try
                {
                    var localPath = await picker.ExportClipToLocalStorage(file);
                    if (await ImportOne(file, localPath, rules, batch!, problems) is { } name)
                    {
                        added.Add(name);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    var fileName = Path.GetFileName(file.LocalUrl);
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
    private async Task<string?> ImportOne(AudioPickerClipInfo file, string localPath, FileNameRules rules, ImportJournal journal, List<string> problems)
    {
        var fileName = Path.GetFileName(localPath);
        if (file.TagProblem is { } damaged)
        {
            PlatformLog.Info($"MusicAdder: '{localPath}' was not imported: {damaged}");
            problems.Add(LocalText.Format("import_tags_damaged", fileName));
            return null;
        }

        var listed = TrackManager.Instance!.TrackNames.Select(t => t.Name).ToHashSet(rules.Comparer);
        var folder = fileFolderName;
        TrackImport.Staged staged;
        try
        {
            staged = await TrackImport.OffMainThread(() => TrackImport.Stage(localPath, file.Title, folder, rules, listed, journal));
        }
        catch (ImportRefusedException e)
        {
            PlatformLog.Info($"MusicAdder: '{localPath}' was not imported: {e.Message}");
            problems.Add(e.TextKey is { } key ? LocalText.Format(key, e.TextArgument ?? "") : e.Message);
            return null;
        }

        var (name, type, target) = (staged.Name, staged.Type, staged.Target);
        try
        {
            // Decoded once in full, apart from the program, before it is listed (the list reads only its header).
            await TrackImport.OffMainThread(() =>
            {
                IsolatedDecode.Check(target, type);
                return true;
            });
        }
        catch (ImportRefusedException e)
        {
            PlatformLog.Error($"MusicAdder: '{localPath}' was not imported: {e.Message}");
            TrackImport.TryDelete(target);
            problems.Add(LocalText.Format("import_unreadable", fileName));
            return null;
        }

        TrackButton? entry = null;
        var routine = RoutineHandler.StartRoutine(LoadAudioWithPath("file://" + target, type, name, listed => entry = listed));
        await LoopAwait.Until(() => routine.IsDone);
        if (entry is null)
        {
            // Not decodable: the copy goes, and the catalogue never names a file that cannot play.
            TrackImport.TryDelete(target);
            problems.Add(LocalText.Format("import_unreadable", fileName));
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
            0 => LocalText.Get("import_none_added"),
            1 => LocalText.Format("import_added_one", added[0]),
            _ => LocalText.Format("import_added_many", added.Count),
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
