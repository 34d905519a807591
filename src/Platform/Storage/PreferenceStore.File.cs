using System.Globalization;
using System.Text.Json;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Storage;

public sealed partial class PreferenceStore
{
    private const int FormatVersion = 1;
    private const int LockAttempts = 500;
    private const int LockRetryMilliseconds = 10;

    /// <summary>EROFS: the folder is on a read-only mount (Linux and macOS alike).</summary>
    private const int ReadOnlyFileSystemErrno = 30;

    private string LockPath { get; }

    private string TempPath { get; }

    /// <summary>
    /// Writes this store's changes to the file: under the lock, the file is read again, this store's changed and
    /// deleted keys are applied over it, and the result replaces the file atomically. The store then holds the
    /// merged values. False (with an error in the log) when the file could not be written; the changes stay
    /// pending and the next save tries again. Blocks for at most a few seconds while another process saves.
    /// </summary>
    public bool Save() => Save(null, null);

    /// <summary>
    /// Saves like <see cref="Save()"/>, and under the same lock sets <paramref name="key"/> to what
    /// <paramref name="merge"/> makes of the string stored there now (null when there is none): a read, change and
    /// write that no other process's save can come between. When the file cannot be written, the merge is applied
    /// to this store's own value and stays pending. The value merge returns must be saveable.
    /// </summary>
    public bool SaveMerged(string key, Func<string?, string> merge)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(merge);
        return Save(key, merge);
    }

    private bool Save(string? mergeKey, Func<string?, string>? merge)
    {
        lock (_gate)
        {
            if (merge is null && !_deleteAll && _changed.Count == 0 && _deleted.Count == 0)
            {
                return true;
            }

            if (IsReadOnly)
            {
                ApplyMerge(mergeKey, merge, null);
                ReportReadOnly();
                return false;
            }

            try
            {
                System.IO.Directory.CreateDirectory(Directory);
                using var fileLock = AcquireLock();
                if (fileLock is null)
                {
                    ApplyMerge(mergeKey, merge, null);
                    if (!IsReadOnly)
                    {
                        PlatformLog.Error($"Preferences were not saved: the lock '{LockPath}' stayed held by another process; the changes are kept for the next save");
                    }

                    return false;
                }

                var disk = ReadDisk(out var damage);
                if (damage is not null && !MoveAside(damage, "this program's preferences are written in its place"))
                {
                    return false;
                }

                // A damaged file gives no base to merge over: this store's own view is the best there is.
                var merged = _deleteAll
                    ? new Dictionary<string, PrefValue>(StringComparer.Ordinal)
                    : disk ?? new Dictionary<string, PrefValue>(_values, StringComparer.Ordinal);
                foreach (var key in _deleted)
                {
                    merged.Remove(key);
                }

                ApplyMerge(mergeKey, merge, disk);
                foreach (var key in _changed)
                {
                    merged[key] = _values[key];
                }

                WriteAtomically(merged);
                _values = merged;
                _changed.Clear();
                _deleted.Clear();
                _deleteAll = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                TryDelete(TempPath);
                if (e is UnauthorizedAccessException || (e is IOException && e.HResult == ReadOnlyFileSystemErrno))
                {
                    IsReadOnly = true;
                    ReportReadOnly();
                    return false;
                }

                PlatformLog.Error($"Preferences could not be saved to '{FilePath}': {e.Message}; the changes are kept for the next save");
                TryDelete(TempPath);
                return false;
            }
        }
    }

    /// <summary>Sets the merged key over <paramref name="disk"/>'s string (or this store's own when there is no readable file).</summary>
    private void ApplyMerge(string? key, Func<string?, string>? merge, Dictionary<string, PrefValue>? disk)
    {
        if (key is null || merge is null)
        {
            return;
        }

        var source = disk ?? _values;
        var current = source.TryGetValue(key, out var stored) && stored.Kind == PrefKind.String ? stored.Text : null;
        if (disk is not null && _changed.Contains(key))
        {
            // A value this store set and has not written yet is the newer one.
            current = _values[key].Text;
        }

        SetString(key, merge(current));
    }

    /// <summary>True once the folder has shown it cannot be written (a read-only mount or folder): nothing is saved, nothing waits.</summary>
    public bool IsReadOnly { get; private set; }

    private bool _readOnlyReported;

    private void ReportReadOnly()
    {
        if (!_readOnlyReported)
        {
            _readOnlyReported = true;
            PlatformLog.Warning($"The data folder '{Directory}' cannot be written: preferences are kept for this run only and not saved");
        }
    }

    private FileStream? AcquireLock()
    {
        for (var attempt = 0; attempt < LockAttempts; attempt++)
        {
            try
            {
                // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows; the OS
                // releases it when a process dies, so a killed saver never blocks the others.
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (IsHeldElsewhere(e) && attempt < LockAttempts - 1)
            {
                Thread.Sleep(LockRetryMilliseconds);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!IsHeldElsewhere(e))
                {
                    // The lock file cannot be made at all: waiting would never help.
                    IsReadOnly = true;
                    ReportReadOnly();
                }

                return null;
            }
        }

        return null;
    }

    /// <summary>Whether opening the lock failed because another process holds it (a sharing violation), not because the folder refuses files.</summary>
    internal static bool IsHeldElsewhere(Exception e) =>
        e is IOException and not FileNotFoundException and not DirectoryNotFoundException
        && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35); // sharing violation; EWOULDBLOCK

    /// <summary>The file's values; null when there is no file or it is damaged (then <paramref name="damage"/> says how).</summary>
    private Dictionary<string, PrefValue>? ReadDisk(out string? damage)
    {
        damage = null;
        byte[] bytes;
        var kind = FileChecks.KindOf(FilePath, out _);
        if (kind == FileKind.Missing)
        {
            return null;
        }

        if (kind != FileKind.Regular)
        {
            // A pipe would hang the start and a device never end: such a file is set aside like a damaged one.
            damage = FileChecks.NotRegularMessage(kind);
            return null;
        }

        try
        {
            bytes = FileChecks.ReadAllBytes(FilePath, MaxFileBytes);
        }
        catch (FileTooLargeException e)
        {
            damage = e.Message;
            return null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }

        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            damage = e.Message;
            return null;
        }
    }

    private static Dictionary<string, PrefValue> Parse(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            throw new FormatException("the file is empty");
        }

        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version)
            || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("it is not a preferences file");
        }

        if (version != FormatVersion)
        {
            throw new FormatException($"format {version} is not known to this version of the program");
        }

        var result = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (var entry in values.EnumerateObject())
        {
            result[entry.Name] = ParseValue(entry.Name, entry.Value);
        }

        return result;
    }

    private static PrefValue ParseValue(string key, JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            using var members = element.EnumerateObject();
            if (members.MoveNext())
            {
                var member = members.Current;
                var value = member.Value;
                var parsed = member.Name switch
                {
                    "string" when value.ValueKind == JsonValueKind.String => PrefValue.Of(value.GetString()!),
                    "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => PrefValue.Of(i),
                    "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) => PrefValue.Of(f),
                    "float" when value.ValueKind == JsonValueKind.String && TryParseSpecialFloat(value.GetString(), out var f) => PrefValue.Of(f),
                    _ => (PrefValue?)null,
                };
                if (parsed is { } ok && !members.MoveNext())
                {
                    return ok;
                }
            }
        }

        throw new FormatException($"the value of '{key}' is not a string, int or float");
    }

    private static bool TryParseSpecialFloat(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    private void WriteAtomically(Dictionary<string, PrefValue> values)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("values");
            var keys = values.Keys.ToList();
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var value = values[key];
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PrefKind.String:
                        writer.WriteString("string", value.Text);
                        break;
                    case PrefKind.Int:
                        writer.WriteNumber("int", value.Int);
                        break;
                    case PrefKind.Float when float.IsFinite(value.Float):
                        writer.WriteNumber("float", value.Float);
                        break;
                    default:
                        writer.WriteString("float", value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        buffer.Write("\n"u8);
        using (var temp = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            temp.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            temp.Flush(flushToDisk: true);
        }

        // A rename replaces the file whole: a reader, or a process killed at any point, sees the old or the new file.
        File.Move(TempPath, FilePath, overwrite: true);
    }

    /// <summary>Moves a damaged file out of the way so that saving never overwrites it; false if it could not be moved.</summary>
    private bool MoveAside(string damage, string outcome)
    {
        var stem = System.IO.Path.Combine(Directory, System.IO.Path.GetFileNameWithoutExtension(FileName) + ".damaged");
        var aside = stem + ".json";
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{stem}-{n}.json";
        }

        try
        {
            File.Move(FilePath, aside);
            PlatformLog.Warning($"Preferences file '{FilePath}' is damaged ({damage}); it was moved to '{aside}' and {outcome}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Preferences file '{FilePath}' is damaged ({damage}) and could not be moved aside ({e.Message}); preferences are not saved until it is moved or removed");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private enum PrefKind : byte
    {
        String,
        Int,
        Float,
    }

    private readonly record struct PrefValue(PrefKind Kind, string? Text, int Int, float Float)
    {
        public static PrefValue Of(string text) => new(PrefKind.String, text, 0, 0f);

        public static PrefValue Of(int value) => new(PrefKind.Int, null, value, 0f);

        public static PrefValue Of(float value) => new(PrefKind.Float, null, 0, value);

        public string AsText() => Kind switch
        {
            PrefKind.String => Text!,
            PrefKind.Int => Int.ToString(CultureInfo.InvariantCulture),
            _ => Float.ToString("R", CultureInfo.InvariantCulture),
        };
    }
}
