using Thumpmeter.Platform.Android;

namespace Thumpmeter.Platform.Desktop.Dialogs;

/// <summary>
/// The state of the in-window file browser: the folder shown, its folders and allowed files (hidden ones
/// left out, names sorted case-insensitively), the picked files in the order picked, and a message when a
/// folder cannot be read. Main thread.
/// </summary>
public sealed class FileBrowserModel
{
    private readonly List<FileBrowserEntry> _entries = new();
    private readonly List<string> _selected = new();

    public FileBrowserModel(FilePickerRequest request, string? startDirectory = null)
    {
        Request = request;
        var start = startDirectory ?? DefaultStart();
        if (!Navigate(start))
        {
            Navigate(Path.GetPathRoot(Path.GetFullPath(start)) ?? "/");
        }
    }

    public FilePickerRequest Request { get; }

    /// <summary>The folder shown, as a full path.</summary>
    public string Directory { get; private set; } = "";

    public IReadOnlyList<FileBrowserEntry> Entries => _entries;

    /// <summary>Full paths of the picked files, in the order picked.</summary>
    public IReadOnlyList<string> Selected => _selected;

    /// <summary>Why the last folder could not be opened, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Places to jump to: the home folder and its usual music, download and desktop folders that exist.</summary>
    public static IReadOnlyList<(string Name, string Path)> Places()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var texts = FileBrowserTexts.Current;
        var places = new List<(string, string)> { (texts.Home, home) };
        foreach (var (name, path) in new[]
                 {
                     (texts.Music, Environment.GetFolderPath(Environment.SpecialFolder.MyMusic)),
                     (texts.Downloads, Path.Combine(home, "Downloads")),
                     (texts.Desktop, Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory)),
                 })
        {
            if (!string.IsNullOrEmpty(path) && path != home && System.IO.Directory.Exists(path))
            {
                places.Add((name, path));
            }
        }

        places.Add((texts.Computer, Path.GetPathRoot(home) is { Length: > 0 } root ? root : "/"));
        return places;
    }

    /// <summary>Shows <paramref name="directory"/>; false (and <see cref="Error"/>) when it cannot be read, keeping the folder shown.</summary>
    public bool Navigate(string directory)
    {
        string full;
        var entries = new List<FileBrowserEntry>();
        try
        {
            full = Path.GetFullPath(directory);
            var info = new DirectoryInfo(full);
            var options = new EnumerationOptions { AttributesToSkip = FileAttributes.Hidden | FileAttributes.System, IgnoreInaccessible = true };
            var folders = info.EnumerateDirectories("*", options).Where(d => !d.Name.StartsWith('.'))
                .OrderBy(d => d.Name, StringComparer.CurrentCultureIgnoreCase)
                .Select(d => new FileBrowserEntry(d.Name, d.FullName, true, 0));
            var files = info.EnumerateFiles("*", options).Where(f => !f.Name.StartsWith('.') && Request.Allows(f.Name))
                .OrderBy(f => f.Name, StringComparer.CurrentCultureIgnoreCase)
                .Select(f => new FileBrowserEntry(f.Name, f.FullName, false, f.Length));
            if (info.Parent is { } parent)
            {
                entries.Add(new FileBrowserEntry("..", parent.FullName, true, 0));
            }

            entries.AddRange(folders);
            entries.AddRange(files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            Error = string.Format(System.Globalization.CultureInfo.InvariantCulture, FileBrowserTexts.Current.CannotOpen, directory, e.Message);
            return false;
        }

        Directory = full;
        Error = null;
        _entries.Clear();
        _entries.AddRange(entries);
        return true;
    }

    /// <summary>Opens a folder, or picks (or un-picks) a file; with a single-file request a file replaces the earlier pick.</summary>
    public void Activate(FileBrowserEntry entry)
    {
        if (entry.IsDirectory)
        {
            Navigate(entry.FullPath);
            return;
        }

        if (_selected.Remove(entry.FullPath))
        {
            return;
        }

        if (!Request.Multiple)
        {
            _selected.Clear();
        }

        _selected.Add(entry.FullPath);
    }

    public bool IsSelected(FileBrowserEntry entry) => _selected.Contains(entry.FullPath);

    public void Up()
    {
        if (System.IO.Directory.GetParent(Directory) is { } parent)
        {
            Navigate(parent.FullName);
        }
    }

    private static string DefaultStart()
    {
        var music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
        return !string.IsNullOrEmpty(music) && System.IO.Directory.Exists(music)
            ? music
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }
}
