using Thumpmeter.Localization;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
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

    private int _imports;

    /// <summary>Whether an import is running: its status line shows its progress until it says what was added.</summary>
    public bool IsImporting => _imports > 0;

    private async Task ImportAsync(AudioPickerClipInfo[] files, IAudioPicker picker)
    {
        if (files.Length == 0)
        {
            return;
        }

        _imports++;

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

            // Every file is exported and copied in pick order (a name depends on the ones before it), and its first
            // decode starts beside the others'; the files are then listed in pick order as each is through.
            var staged = new List<(AudioPickerClipInfo File, string? LocalPath, TrackImport.Staged? Track, Task? Decode, string? Problem, ImportRefusedException? Refused)>();
            var exported = new List<(AudioPickerClipInfo File, string? LocalPath, string? Problem)>();
            foreach (var file in files)
            {
                try
                {
                    var localPath = await picker.ExportClipToLocalStorage(file);
                    if (file.TagProblem is { } damaged)
                    {
                        PlatformLog.Info($"MusicAdder: '{localPath}' was not imported: {damaged}");
                        exported.Add((file, localPath, LocalText.Format("import_tags_damaged", Path.GetFileName(localPath))));
                        continue;
                    }

                    exported.Add((file, localPath, null));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    PlatformLog.Error($"MusicAdder: '{file.LocalUrl}' was not imported: {e.Message}");
                    exported.Add((file, null, $"'{Path.GetFileName(file.LocalUrl)}': {e.Message}"));
                }
            }

            var listed = TrackManager.Instance!.TrackNames.Select(t => t.Name).ToHashSet(rules.Comparer);
            var decodes = new DecodeBatch(files.Length);
            try
            {
                staged = await TrackImport.OffMainThread(() => exported.Select(e => Stage(e.File, e.LocalPath, e.Problem, rules, listed, batch!, decodes)).ToList());
                for (var i = 0; i < staged.Count; i++)
                {
                    Report(LocalText.Format("import_progress", i + 1, staged.Count));
                    var (file, localPath, track, decode, problem, refused) = staged[i];
                    if (problem is not null || refused is not null)
                    {
                        // The texts are read here, on the main thread.
                        problems.Add(problem ?? (refused!.TextKey is { } key ? LocalText.Format(key, refused.TextArgument ?? "") : refused.Message));
                        continue;
                    }

                    // One file's failure is that file's message; the rest of the batch goes on.
                    try
                    {
                        if (await ListOne(localPath!, track!, decode!, problems) is { } name)
                        {
                            added.Add(name);
                        }
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        PlatformLog.Error($"MusicAdder: '{file.LocalUrl}' was not imported: {e.Message}");
                        problems.Add($"'{Path.GetFileName(file.LocalUrl)}': {e.Message}");
                    }
                }
            }
            finally
            {
                // Decodes still running (an import cut short) end on their own; the batch lets its slots go after them.
                _ = Task.WhenAll(staged.Select(s => s.Decode).OfType<Task>()).ContinueWith(_ => decodes.Dispose(), TaskScheduler.Default);
            }
        }
        finally
        {
            writes?.Dispose();
            batch?.Dispose();
            _imports--;
            Report(Summary(added, problems));
        }
    }

    /// <summary>
    /// Checks and copies one file and starts its first decode (a worker thread); a file refused here has its message
    /// (or its refusal) instead. <paramref name="listed"/> gains the name, so a later file of the batch cannot take it too.
    /// </summary>
    private (AudioPickerClipInfo File, string? LocalPath, TrackImport.Staged? Track, Task? Decode, string? Problem, ImportRefusedException? Refused) Stage(
        AudioPickerClipInfo file, string? localPath, string? problem, FileNameRules rules, HashSet<string> listed, ImportJournal journal, DecodeBatch decodes)
    {
        if (problem is not null)
        {
            return (file, localPath, null, null, problem, null);
        }

        try
        {
            var staged = TrackImport.Stage(localPath!, file.Title, fileFolderName, rules, listed, journal);
            listed.Add(staged.Name);
            return (file, localPath, staged, decodes.Start(staged.Target, staged.Type), null, null);
        }
        catch (ImportRefusedException e)
        {
            PlatformLog.Info($"MusicAdder: '{localPath}' was not imported: {e.Message}");
            return (file, localPath, null, null, null, e);
        }
    }

    /// <summary>Waits for one staged file's first decode, then loads and lists it; its track name, or null when it was refused (why goes to the log and <paramref name="problems"/>).</summary>
    private async Task<string?> ListOne(string localPath, TrackImport.Staged staged, Task decode, List<string> problems)
    {
        var fileName = Path.GetFileName(localPath);
        var (name, type, target) = (staged.Name, staged.Type, staged.Target);
        try
        {
            // Decoded once in full, apart from the program, before it is listed (the list reads only its header).
            await LoopAwait.Until(() => decode.IsCompleted);
            await decode;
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
