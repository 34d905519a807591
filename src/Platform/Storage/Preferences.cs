using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Storage;

/// <summary>
/// The program's preference store: the <see cref="PreferenceStore"/> of <see cref="AppPaths.DataDirectory"/>,
/// opened on first use and replaced when the data folder changes (each headless host gets its own). Values
/// live in memory until <see cref="Save"/>; the frame loop also saves when it quits. Any thread.
/// </summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static PreferenceStore? _store;

    /// <summary>The current store; opens it in the data folder if needed.</summary>
    public static PreferenceStore Store
    {
        get
        {
            lock (Gate)
            {
                return _store ??= PreferenceStore.Open(AppPaths.DataDirectory, readOnly: AppPaths.DataDirectoryIsReadOnly);
            }
        }
    }

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetString(string key, string? value) => Store.SetString(key, value);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes to disk now (the "flush" of the store); false if that failed (logged).</summary>
    public static bool Save() => Store.Save();

    /// <summary>Saves the open store, if any, without opening one (the loop's quit, a change of data folder).</summary>
    internal static void SaveIfOpen()
    {
        PreferenceStore? store;
        lock (Gate)
        {
            store = _store;
        }

        if (store is { HasUnsavedChanges: true })
        {
            store.Save();
        }
    }

    /// <summary>Saves and drops the open store; the next use opens the store of the new data folder.</summary>
    internal static void Close()
    {
        lock (Gate)
        {
            if (_store is { HasUnsavedChanges: true } store)
            {
                PlatformLog.Info($"Saving preferences to '{store.FilePath}' before the data folder changes");
                store.Save();
            }

            _store = null;
        }
    }
}
