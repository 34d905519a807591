using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Tracks;

/// <summary>
/// A file of an import that is not taken; the message says why, for the user, in English. <see cref="TextKey"/>,
/// when set, names the localisation text that says the same with <see cref="TextArgument"/> in it: the
/// window shows that, on the main thread (the texts are not read from the import's worker thread).
/// </summary>
public sealed class ImportRefusedException(string message, Exception? inner = null, string? textKey = null, string? textArgument = null)
    : Exception(message, inner)
{
    public string? TextKey { get; } = textKey;

    public string? TextArgument { get; } = textArgument;
}

/// <summary>
/// The file-system steps of importing a user's audio file into the audio folder, shared by the track list and
/// the command line. Each may block on the disk, so none runs on the main thread. A copy that fails for any
/// reason is removed; while a batch runs, its journal (<see cref="ImportJournal"/>) names each copy it makes, so a
/// starting program removes only copies that an import which did not finish says it made.
/// </summary>
public static class TrackImport
{
    /// <summary>The largest file imported: a quarter of an hour of CD-quality WAV, or more than an hour of MP3.</summary>
    public const long MaxFileBytes = 150L * 1024 * 1024;

    /// <summary>
    /// Why <paramref name="path"/> cannot be imported, or null when it is a regular file within the limit.
    /// Only looks at the file's kind and size: a pipe or device is never opened.
    /// </summary>
    public static string? CheckSource(string path)
    {
        var kind = FileChecks.KindOf(path, out var size);
        if (kind != FileKind.Regular)
        {
            return FileChecks.NotRegularMessage(kind);
        }

        if (size == 0)
        {
            return "the file is empty";
        }

        return size > MaxFileBytes
            ? $"it is {FileChecks.FormatSize(size)}, more than the import limit of {FileChecks.FormatSize(MaxFileBytes)}"
            : null;
    }

    /// <summary>
    /// Copies <paramref name="source"/> to the new file <paramref name="target"/>, reading no more than the limit;
    /// throws <see cref="ImportRefusedException"/> saying why, and leaves no partial copy behind.
    /// </summary>
    public static void Copy(string source, string target, ImportJournal? journal = null)
    {
        if (CheckSource(source) is { } problem)
        {
            throw new ImportRefusedException(problem);
        }

        var created = false;
        var recorded = false;
        try
        {
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // Named in the journal before it exists, so a kill at any moment leaves no copy it does not name; a file
            // that is there already is not ours, and its name is taken back.
            if (journal is not null && !File.Exists(target))
            {
                journal.Record(Path.GetFileName(target));
                recorded = true;
            }

            using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            created = true;
            var buffer = new byte[81920];
            long copied = 0;
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                copied += read;
                if (copied > MaxFileBytes)
                {
                    // It grew while it was copied.
                    throw new ImportRefusedException($"it grew past the import limit of {FileChecks.FormatSize(MaxFileBytes)} while it was copied");
                }

                output.Write(buffer, 0, read);
            }

            output.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImportRefusedException)
        {
            if (created)
            {
                TryDelete(target);
            }
            else if (recorded)
            {
                journal!.Forget(Path.GetFileName(target));
            }

            if (e is ImportRefusedException)
            {
                throw;
            }

            if (!created && File.Exists(target))
            {
                throw new ImportRefusedException($"a file called '{Path.GetFileName(target)}' is in the audio folder already", e);
            }

            throw new ImportRefusedException(e is UnauthorizedAccessException
                ? $"the audio folder cannot be written ({e.Message})"
                : $"it could not be copied ({e.Message})", e);
        }
    }

    /// <summary>A file copied into the audio folder under its track name, not yet loaded or listed.</summary>
    public sealed record Staged(string Name, int Type, string Target);

    /// <summary>
    /// The steps of an import before the file is decoded: its type from its extension, its kind and size, its
    /// track name (the tag title, else the file name, as <paramref name="rules"/> allow) unless
    /// <paramref name="listed"/> has it, and its copy into <paramref name="folder"/>. Throws
    /// <see cref="ImportRefusedException"/> with the user's message, which names the file, and leaves nothing behind.
    /// </summary>
    public static Staged Stage(string source, string? title, string folder, FileNameRules rules, IReadOnlySet<string> listed, ImportJournal? journal = null)
    {
        // Split where this system splits paths: on Linux and macOS a backslash is part of the file's name.
        var fileName = Path.GetFileName(source);
        // The type comes from the file's own extension: a folder called "my.items" must not make a WAV a module,
        // and the picker offers "SONG.MP3" as readily as "song.mp3".
        var type = MusicAdder.GetSuitableAudioType(Path.GetExtension(fileName).ToLowerInvariant());
        if (type == (int)AudioType.UNKNOWN || !MusicAdder.TryGetFileExtention(type, out var extension))
        {
            throw new ImportRefusedException($"'{fileName}' is not a supported audio file", textKey: "import_not_audio", textArgument: fileName);
        }

        if (CheckSource(source) is { } refused)
        {
            throw new ImportRefusedException($"'{fileName}': {refused}");
        }

        var stem = Path.GetFileNameWithoutExtension(fileName);
        var name = (string.IsNullOrEmpty(title) ? null : TrackNames.Clean(title, rules, extension)) ?? TrackNames.Clean(stem, rules, extension)
            ?? throw new ImportRefusedException($"'{fileName}' has no usable name", textKey: "import_no_name", textArgument: fileName);
        if (!string.Equals(name, string.IsNullOrEmpty(title) ? stem : title, StringComparison.Ordinal))
        {
            PlatformLog.Info($"MusicAdder: the title \"{title}\" is not a file name here; the track is called '{name}'");
        }

        // Names compare as the audio folder's file system does: "song" is "Song" where case is ignored.
        if (listed.Contains(name))
        {
            throw new ImportRefusedException($"'{name}' is in the list already", textKey: "import_duplicate", textArgument: name);
        }

        var target = Path.Combine(folder, name + extension);
        if (string.Equals(Path.GetFullPath(target), Path.GetFullPath(source), rules.Comparison))
        {
            // The file is in its place already (dropped from the audio folder itself).
            PlatformLog.Info($"MusicAdder: '{target}' is already in the audio folder");
        }
        else
        {
            try
            {
                Copy(source, target, journal);
            }
            catch (ImportRefusedException e)
            {
                throw new ImportRefusedException($"'{fileName}': {e.Message}", e);
            }
        }

        return new Staged(name, type, target);
    }

    /// <summary>The file of a track in <paramref name="folder"/>; null when its name or type names no file there.</summary>
    public static string? FileOf(string folder, TrackInfo track) =>
        TrackNames.IsSafe(track.Name) && MusicAdder.TryGetFileExtention(track.Type, out var extension)
            ? Path.Combine(folder, track.Name + extension)
            : null;

    /// <summary>Starts an import batch's journal in <paramref name="folder"/>; dispose it after the batch's catalogue is written.</summary>
    public static ImportJournal BeginBatch(string folder) => ImportJournal.Begin(folder);

    /// <summary>
    /// The start-up clean-up of the audio folder, while the catalogue cannot change (under the store's lock): copies
    /// that an import which did not finish names in its journal and <paramref name="catalogue"/> does not list are
    /// removed, with their journals. With <paramref name="rebuildBecause"/> (the stored catalogue could not be read)
    /// the audio files no entry names are listed again, each under its file's name with the type its header shows,
    /// except those a running import is still making. A file no journal names is never removed. The removed names.
    /// </summary>
    public static List<string> Recover(string folder, MusicData catalogue, FileNameRules rules, string? rebuildBecause = null)
    {
        var removed = new List<string>();
        if (!Directory.Exists(folder))
        {
            return removed;
        }

        var unfinished = new HashSet<string>(rules.Comparer);
        var running = new HashSet<string>(rules.Comparer);
        var runningSince = DateTime.MaxValue;
        foreach (var path in Directory.EnumerateFiles(folder, ImportJournal.Prefix + "*" + ImportJournal.Suffix))
        {
            try
            {
                // A journal nobody holds belongs to a program that ended before its batch did: read, then it goes.
                using var stale = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
                unfinished.UnionWith(ImportJournal.Created(new StreamReader(stale).ReadToEnd(), rules.Comparer));
            }
            catch (IOException)
            {
                // Held: an import is running. Its copies, and files newer than its start, are left as they are.
                var started = File.GetLastWriteTimeUtc(path);
                runningSince = started < runningSince ? started : runningSince;
                try
                {
                    using var held = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
                    running.UnionWith(ImportJournal.Created(new StreamReader(held).ReadToEnd(), rules.Comparer));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        HashSet<string> Listed() => new(catalogue.musicNames.Select(t => FileOf(folder, t)).OfType<string>().Select(Path.GetFileName)!, rules.Comparer);
        var listed = Listed();
        foreach (var name in unfinished)
        {
            var file = Path.Combine(folder, name);
            if (!TrackNames.IsSafe(name) || listed.Contains(name) || running.Contains(name) || FileChecks.KindOf(file, out _) != FileKind.Regular)
            {
                continue;
            }

            if (TryDelete(file))
            {
                removed.Add(name);
                PlatformLog.Warning($"MusicAdder: removed '{name}' from the audio folder: its import did not finish");
            }
        }

        if (rebuildBecause is not null)
        {
            Rebuild(folder, catalogue, rules, listed, running, runningSince, rebuildBecause);
        }

        return removed;
    }

    /// <summary>Lists the audio files of <paramref name="folder"/> that no entry names, by file name and header type.</summary>
    private static void Rebuild(string folder, MusicData catalogue, FileNameRules rules, HashSet<string> listed, HashSet<string> running, DateTime runningSince, string because)
    {
        var extensions = new HashSet<string>(MusicAdder.audioDictionary.Values, StringComparer.OrdinalIgnoreCase);
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            var extension = Path.GetExtension(fileName);
            var name = Path.GetFileNameWithoutExtension(fileName);
            if (fileName.StartsWith('.') || !extensions.Contains(extension) || listed.Contains(fileName) || running.Contains(fileName)
                || FileChecks.KindOf(file, out _) != FileKind.Regular || File.GetLastWriteTimeUtc(file) >= runningSince)
            {
                continue;
            }

            var type = AudioContent.TypeOf(file);
            // An entry names its file by name and type: the header's type must give this very extension.
            if (type == AudioType.UNKNOWN || !MusicAdder.TryGetFileExtention((int)type, out var typeExtension)
                || !string.Equals(typeExtension, extension, StringComparison.Ordinal) || !TrackNames.IsSafe(name))
            {
                PlatformLog.Warning(type == AudioType.UNKNOWN
                    ? $"TrackManager: '{fileName}' in the audio folder is not audio the program plays; it is not listed"
                    : $"TrackManager: '{fileName}' in the audio folder holds {type} audio, which its name does not say; it is not listed");
                continue;
            }

            if (catalogue.musicNames.Exists(t => rules.Comparer.Equals(t.Name, name)))
            {
                PlatformLog.Warning($"TrackManager: '{fileName}' in the audio folder is not listed: a track called '{name}' is listed already");
                continue;
            }

            catalogue.musicNames.Add(new TrackInfo(name, (int)type));
            listed.Add(fileName);
            found.Add(name);
        }

        if (found.Count > 0)
        {
            PlatformLog.Warning($"TrackManager: the stored track list {because}; {found.Count} track(s) listed again from the audio folder's files: {string.Join(", ", found.Select(n => $"'{n}'"))}");
        }
    }

    /// <summary>Loads <paramref name="file"/> as a clip now (any thread); throws <see cref="ImportRefusedException"/> when it is not audio the program plays.</summary>
    public static AudioClip Decode(string file, int type)
    {
        try
        {
            return ClipLoader.LoadNow(file, (AudioType)type);
        }
        catch (Exception e) when (e is Platform.Audio.Decoding.AudioDecodeException or IOException or UnauthorizedAccessException or OutOfMemoryException or ArgumentException)
        {
            // The decoder's own reason, without the path it prefixes.
            var reason = e is Platform.Audio.Decoding.AudioDecodeException { InnerException: Platform.Audio.Decoding.AudioDecodeException inner } ? inner.Message : e.Message;
            throw new ImportRefusedException($"could not be read as audio: {reason}", e);
        }
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool and resumes on the main thread once it is done (awaited there).</summary>
    public static async Task<T> OffMainThread<T>(Func<T> work)
    {
        var task = Task.Run(work);
        await Platform.Timing.LoopAwait.Until(() => task.IsCompleted);
        return await task;
    }

    public static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"MusicAdder: could not remove '{file}': {e.Message}");
            return false;
        }
    }
}
