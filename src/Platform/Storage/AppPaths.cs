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
}
