using Thumpmeter.App;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Tracks;

namespace Thumpmeter.Host;

/// <summary>
/// --import FILE…: the track list's import without its window, for scripted set-ups. Each file is checked,
/// copied into the audio folder and decoded once like a picked one; the catalogue is written once, merged under
/// the store's lock, so a running program sharing the folder keeps its entries too.
/// </summary>
public static class CommandLineImport
{
    /// <summary>Imports <paramref name="files"/> in order, writing one line per file to <paramref name="output"/>; the exit code.</summary>
    public static int Run(IReadOnlyList<string> files, TextWriter output)
    {
        var folder = Path.Combine(AppPaths.DataDirectory, "audio");
        var refused = 0;
        void Refuse(string path, string why)
        {
            refused++;
            output.WriteLine($"not imported: {path}: {why}");
        }

        if (AppPaths.DataDirectoryIsReadOnly)
        {
            foreach (var file in files)
            {
                Refuse(file, "the data folder cannot be written");
            }

            return ExitCode.ImportRefused;
        }

        var catalogue = new TrackCatalogue(Preferences.Store);
        catalogue.Load();
        FileNameRules rules;
        ImportJournal batch;
        try
        {
            Directory.CreateDirectory(folder);
            rules = FileNameRules.Of(folder);
            // Copies left by imports that were cut short go first, as at every start.
            catalogue.Recover(folder, rules);
            batch = TrackImport.BeginBatch(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var file in files)
            {
                Refuse(file, $"the audio folder '{folder}' cannot be written ({e.Message})");
            }

            return ExitCode.ImportRefused;
        }

        // Lines are printed in the files' order once the catalogue is written (a failed write turns imports into refusals).
        var lines = new List<(string File, TrackImport.Staged? Track, string? Why)>();
        var imported = new List<TrackImport.Staged>();
        using var names = new RawFileNames();
        using (batch)
        {
            // Each file is copied in turn (its name depends on the ones before it) and its first decode starts at
            // once beside the others'; the results are taken in the files' order.
            using var decodes = new DecodeBatch(files.Count);
            var staged = new List<(string File, string Source, TrackImport.Staged? Track, Task? Decode, string? Why)>();
            var listed = catalogue.Data.musicNames.Select(t => t.Name).ToHashSet(rules.Comparer);
            foreach (var file in files)
            {
                // A name whose bytes are not UTF-8 is taken as given: the file its bytes name is imported.
                var source = Path.GetFullPath(names.Resolve(file));
                try
                {
                    var tags = AudioTagReader.Read(source);
                    if (tags.TagProblem is { } damaged)
                    {
                        throw new ImportRefusedException($"'{Path.GetFileName(source)}': {damaged}");
                    }

                    var track = TrackImport.Stage(source, tags.Title, folder, rules, listed, batch);
                    listed.Add(track.Name);
                    staged.Add((file, source, track, decodes.Start(track.Target, track.Type), null));
                }
                catch (ImportRefusedException e)
                {
                    staged.Add((file, source, null, null, e.Message));
                }
            }

            foreach (var (file, source, track, decode, why) in staged)
            {
                try
                {
                    if (track is null)
                    {
                        throw new ImportRefusedException(why!);
                    }

                    try
                    {
                        decode!.GetAwaiter().GetResult();
                    }
                    catch (ImportRefusedException e)
                    {
                        TrackImport.TryDelete(track.Target);
                        throw new ImportRefusedException($"'{Path.GetFileName(source)}' {e.Message}");
                    }

                    catalogue.Add(track.Name, track.Type);
                    imported.Add(track);
                    lines.Add((file, track, null));
                }
                catch (ImportRefusedException e)
                {
                    PlatformLog.Info($"--import: '{source}' was not imported: {e.Message}");
                    lines.Add((file, null, e.Message));
                }
            }

            // Written before the batch's marker goes, so that no starting program takes the copies for leftovers.
            var saved = imported.Count == 0 || catalogue.Save();
            foreach (var (file, track, why) in lines)
            {
                if (track is null || !saved)
                {
                    if (track is not null)
                    {
                        TrackImport.TryDelete(track.Target);
                    }

                    Refuse(file, why ?? "the track list could not be saved");
                }
                else
                {
                    output.WriteLine($"imported: {file} as '{track.Name}'");
                }
            }
        }

        return refused == 0 ? ExitCode.Success : ExitCode.ImportRefused;
    }
}
