using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Storage;

/// <summary>
/// String, int and float values by key, kept in one file (<see cref="FileName"/>) in a folder. Changes live in
/// memory until <see cref="Save"/> (or the loop's quit) writes them. A save is atomic (temporary file, flush,
/// rename), takes an exclusive lock file so that processes sharing the folder take turns, and merges only the
/// keys this store changed over what is on disk, so keys written by another process survive. A damaged file is
/// moved aside with a warning naming the moved file, and the store starts empty. Any thread.
/// </summary>
public sealed partial class PreferenceStore
{
    /// <summary>Name of the preferences file inside the store's folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>The largest preferences file read; a larger one is moved aside as damaged.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The longest value, in UTF-8 bytes, that is stored; a longer one is refused when set.</summary>
    public const int MaxValueBytes = 16 * 1024 * 1024;

    private readonly object _gate = new();
    private Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _deleted = new(StringComparer.Ordinal);
    private bool _deleteAll;

    private PreferenceStore(string directory)
    {
        Directory = directory;
        FilePath = System.IO.Path.Combine(directory, FileName);
        LockPath = System.IO.Path.Combine(directory, "preferences.lock");
        TempPath = FilePath + ".tmp";
    }

    /// <summary>The folder holding the file.</summary>
    public string Directory { get; }

    /// <summary>Full path of the preferences file.</summary>
    public string FilePath { get; }

    /// <summary>True while there are changes that <see cref="Save"/> has not written.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _deleteAll || _changed.Count > 0 || _deleted.Count > 0;
            }
        }
    }

    /// <summary>
    /// Opens the store of <paramref name="directory"/> (created if missing) and reads its file. With
    /// <paramref name="readOnly"/> (the folder is known not to be writable, and the user was told) it never tries to write.
    /// </summary>
    public static PreferenceStore Open(string directory, bool readOnly = false)
    {
        var store = new PreferenceStore(System.IO.Path.GetFullPath(directory));
        if (readOnly)
        {
            store.IsReadOnly = true;
            store._readOnlyReported = true;
        }

        store.Load();
        return store;
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not a string.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefKind.String, out var value) ? value.Text! : defaultValue;

    /// <summary>The string under <paramref name="key"/>; false when absent or of another type.</summary>
    public bool TryGetString(string key, out string value)
    {
        var found = TryGet(key, PrefKind.String, out var stored);
        value = found ? stored.Text! : string.Empty;
        return found;
    }

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not an int.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefKind.Int, out var value) ? value.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefKind.Float, out var value) ? value.Float : defaultValue;

    /// <summary>
    /// Stores a string (null is stored as the empty string); replaces a value of any type. A value that could not
    /// be saved (over <see cref="MaxValueBytes"/>, or not valid Unicode text) is refused with an error in the log,
    /// and the key keeps its value; false then.
    /// </summary>
    public bool SetString(string key, string? value)
    {
        value ??= string.Empty;
        if ((FindUnsaveable(key) ?? FindUnsaveable(value)) is { } problem)
        {
            PlatformLog.Error($"Preference '{Shorten(key)}' was not set: {problem}; it keeps its value");
            return false;
        }

        Set(key, PrefValue.Of(value));
        return true;
    }

    /// <summary>The value under <paramref name="key"/> as text whatever its type (numbers in invariant form); null when absent.</summary>
    public string? GetValueText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) ? value.AsText() : null;
        }
    }

    /// <summary>Why <paramref name="text"/> cannot be written to the file, or null.</summary>
    private static string? FindUnsaveable(string text)
    {
        if (text.Length > MaxValueBytes)
        {
            return $"it is {text.Length} characters, more than the {MaxValueBytes / (1024 * 1024)} MB a value may hold";
        }

        try
        {
            var bytes = StrictUtf8.GetByteCount(text);
            return bytes > MaxValueBytes ? $"it is {bytes} bytes, more than the {MaxValueBytes / (1024 * 1024)} MB a value may hold" : null;
        }
        catch (System.Text.EncoderFallbackException)
        {
            return "it holds a broken character (a lone UTF-16 surrogate)";
        }
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    private static string Shorten(string key) => key.Length <= 64 ? key : key[..64] + "…";

    public void SetInt(string key, int value) => SetNumber(key, PrefValue.Of(value));

    public void SetFloat(string key, float value) => SetNumber(key, PrefValue.Of(value));

    private void SetNumber(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (FindUnsaveable(key) is { } problem)
        {
            PlatformLog.Error($"Preference '{Shorten(key)}' was not set: {problem}");
            return;
        }

        Set(key, value);
    }

    /// <summary>True when a value of any type is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values.Remove(key);
            _changed.Remove(key);
            _deleted.Add(key);
        }
    }

    /// <summary>Removes every key; the next save empties the file (keys set after this call are kept).</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _changed.Clear();
            _deleted.Clear();
            _deleteAll = true;
        }
    }

    /// <summary>Every key, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = _values.Keys.ToList();
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    private bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _changed.Add(key);
            _deleted.Remove(key);
        }
    }

    private void Load()
    {
        lock (_gate)
        {
            try
            {
                if (IsReadOnly)
                {
                    // The file is only ever replaced whole, so it reads the same without the lock.
                    _values = ReadDisk(out var unreadable) ?? new Dictionary<string, PrefValue>(StringComparer.Ordinal);
                    if (unreadable is not null)
                    {
                        PlatformLog.Warning($"Preferences file '{FilePath}' is damaged ({unreadable}); the preferences start empty");
                    }

                    return;
                }

                System.IO.Directory.CreateDirectory(Directory);
                using var fileLock = AcquireLock();
                if (fileLock is null && !IsReadOnly)
                {
                    // Still readable without the lock: the file is only ever replaced whole.
                    PlatformLog.Warning($"Preferences were read without the lock '{LockPath}': another process holds it");
                }

                _values = ReadDisk(out var damage) ?? new Dictionary<string, PrefValue>(StringComparer.Ordinal);
                if (damage is not null && fileLock is not null)
                {
                    MoveAside(damage, "the preferences start empty");
                }
                else if (damage is not null)
                {
                    PlatformLog.Warning($"Preferences file '{FilePath}' is damaged ({damage}); the preferences start empty and the file is moved aside at the next save");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Error($"Preferences could not be read from '{FilePath}': {e.Message}; the preferences start empty");
            }
        }
    }

    public override string ToString() => FilePath;
}
