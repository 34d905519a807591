using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Storage;

/// <summary>
/// Text files shipped under the resources folder (<see cref="AppPaths.ResourcesDirectory"/>), addressed by path
/// without extension with '/' between folders: "loc" is Resources/loc.xml (or .txt, or any extension),
/// "CustomCode/PlixManager" a file in Resources/CustomCode. Files are read as UTF-8 (a byte-order mark is
/// honoured) each time they are asked for. Any thread.
/// </summary>
public static class TextResources
{
    /// <summary>The folder read; null (the default) means <see cref="AppPaths.ResourcesDirectory"/>. Tests point it elsewhere.</summary>
    public static string? DirectoryOverride { get; set; }

    public static string Root => DirectoryOverride ?? AppPaths.ResourcesDirectory;

    /// <summary>The resource at <paramref name="path"/>, or null when there is none (or the path leaves the folder).</summary>
    public static TextResource? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var relative = Normalize(path);
        if (relative is null)
        {
            PlatformLog.Error($"Text resource '{path}' is not a path inside the resources folder");
            return null;
        }

        var slash = relative.LastIndexOf('/');
        var folder = Path.Combine(Root, slash < 0 ? string.Empty : relative[..slash]);
        var name = relative[(slash + 1)..];
        var file = FilesIn(folder, SearchOption.TopDirectoryOnly).FirstOrDefault(f => NameOf(f) == name);
        return file is null ? null : Read(file);
    }

    /// <summary>The text of the resource at <paramref name="path"/>, or null when there is none.</summary>
    public static string? LoadText(string path) => Load(path)?.Text;

    /// <summary>
    /// Every resource in <paramref name="folder"/> and its subfolders ("" for all), ordered by path (ordinal);
    /// empty when the folder does not exist.
    /// </summary>
    public static IReadOnlyList<TextResource> LoadAll(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var relative = folder.Trim('/', '\\').Length == 0 ? string.Empty : Normalize(folder);
        if (relative is null)
        {
            PlatformLog.Error($"Text resource folder '{folder}' is not a path inside the resources folder");
            return [];
        }

        var result = new List<TextResource>();
        foreach (var file in FilesIn(Path.Combine(Root, relative), SearchOption.AllDirectories))
        {
            if (Read(file) is { } resource)
            {
                result.Add(resource);
            }
        }

        result.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return result;
    }

    private static IEnumerable<string> FilesIn(string folder, SearchOption option)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var files = Directory.GetFiles(folder, "*", option)
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .ToList();
        // Two files that differ only in extension: the first in ordinal order wins, on every machine.
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static TextResource? Read(string file)
    {
        try
        {
            var rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
            var dot = rel.LastIndexOf('.');
            var pathWithoutExtension = dot > rel.LastIndexOf('/') ? rel[..dot] : rel;
            return new TextResource(NameOf(file), pathWithoutExtension, File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Text resource '{file}' could not be read: {e.Message}");
            return null;
        }
    }

    private static string NameOf(string file) => Path.GetFileNameWithoutExtension(file);

    /// <summary>Forward slashes, no leading or trailing slash (a leading one means the resources folder); null for "." or "..".</summary>
    private static string? Normalize(string path)
    {
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p is "." or ".." || p.Contains(':')))
        {
            return null;
        }

        return string.Join('/', parts);
    }

    /// <summary>Reads the program's own resources folder again (tests).</summary>
    public static void Reset() => DirectoryOverride = null;
}
