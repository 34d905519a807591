namespace Thumpmeter.Platform.Storage;

/// <summary>Where the program keeps its files. Set once at start-up (or by a test host) before use.</summary>
public static class AppPaths
{
    private static string? _dataDirectory;

    /// <summary>
    /// The persistent data folder: the --data-dir override, else the OS's per-user data folder plus
    /// "Thumpmeter" (~/.local/share on Linux, %APPDATA% on Windows, ~/Library/Application Support on macOS).
    /// Created on first use.
    /// </summary>
    public static string DataDirectory
    {
        get
        {
            var dir = _dataDirectory ??= DefaultDataDirectory();
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>True when the data folder was found not writable at start (<see cref="PrepareDataDirectory"/>): nothing is saved this run.</summary>
    public static bool DataDirectoryIsReadOnly { get; private set; }

    /// <summary>
    /// Makes sure the data folder (<paramref name="path"/>, or the default one) can be used, creating it if needed,
    /// and makes it the data folder. Null when it can; else one line saying why (not a folder, cannot be made, a
    /// name too long). A folder that exists but cannot be written is usable: <see cref="DataDirectoryIsReadOnly"/>.
    /// </summary>
    public static string? PrepareDataDirectory(string? path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(string.IsNullOrWhiteSpace(path) ? DefaultDataDirectory() : path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return $"the data folder '{path}' cannot be used: {e.Message}";
        }

        var kind = FileChecks.KindOf(full, out _);
        if (kind is FileKind.Regular or FileKind.Special)
        {
            return $"the data folder '{full}' cannot be used: it is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder '{full}' cannot be used: it cannot be created ({e.Message})";
        }

        SetDataDirectory(full);
        DataDirectoryIsReadOnly = !CanWrite(full);
        return null;
    }

    /// <summary>Whether a file can be made in <paramref name="folder"/>; a full disk still counts as writable.</summary>
    private static bool CanWrite(string folder)
    {
        try
        {
            using (File.Create(Path.Combine(folder, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}"), 1, FileOptions.DeleteOnClose))
            {
                return true;
            }
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException e)
        {
            // EROFS: a read-only mount (Linux and macOS).
            return e.HResult != 30;
        }
    }

    /// <summary>The read-only files shipped beside the program (configuration, resources, tracks, fonts).</summary>
    public static string ProgramDirectory { get; set; } = AppContext.BaseDirectory;

    /// <summary>The shipped-files folder holding the two configuration files.</summary>
    public static string ShippedFilesDirectory => Path.Combine(ProgramDirectory, "ShippedFiles");

    /// <summary>The folder of text resources, named without their extension.</summary>
    public static string ResourcesDirectory => Path.Combine(ProgramDirectory, "Resources");

    /// <summary>Moves the data folder (null: the default one); the preference store of the old folder is saved and closed.</summary>
    public static void SetDataDirectory(string? path)
    {
        var next = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
        if (next != _dataDirectory)
        {
            Preferences.Close();
            DataDirectoryIsReadOnly = false;
        }

        _dataDirectory = next;
    }

    public static string DefaultDataDirectory()
    {
        string root;
        if (OperatingSystem.IsMacOS())
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "Thumpmeter");
    }

    /// <summary>Back to the default data folder (its preference store saved and closed) and the program's own folder (tests).</summary>
    public static void Reset()
    {
        SetDataDirectory(null);
        // Also a store opened on the default folder, which moving to the default folder does not close.
        Preferences.Close();
        DataDirectoryIsReadOnly = false;
        ProgramDirectory = AppContext.BaseDirectory;
    }
}
