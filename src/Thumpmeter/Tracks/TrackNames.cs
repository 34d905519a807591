namespace Thumpmeter.Tracks;

/// <summary>
/// Track names become file names in the audio folder: a name may hold any character a file name can, but never
/// a path separator, a control character, or be "." or "..", so it cannot reach outside the folder.
/// </summary>
public static class TrackNames
{
    /// <summary>True when <paramref name="name"/> names a file directly inside a folder.</summary>
    public static bool IsSafe(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not "." and not ".." && !name.Any(IsForbidden);

    /// <summary>
    /// <paramref name="name"/> with separators and control characters replaced by "_" and outer blanks removed;
    /// null when nothing usable is left. A safe name comes back unchanged.
    /// </summary>
    public static string? Clean(string? name)
    {
        if (name is null || IsSafe(name))
        {
            return name;
        }

        var cleaned = new string([.. name.Select(c => IsForbidden(c) ? '_' : c)]).Trim();
        return IsSafe(cleaned) ? cleaned : null;
    }

    private static bool IsForbidden(char c) => c is '/' or '\\' || char.IsControl(c);
}
