using System.Globalization;
using System.Text;

namespace Thumpmeter.Tracks;

/// <summary>What a file system takes in a file name, and how it compares names.</summary>
public sealed record FileNameRules(bool WindowsNames, bool CaseInsensitive, int MaxNameLength, bool LengthInUtf8Bytes)
{
    /// <summary>Linux: any character but '/' and NUL, 255 bytes of UTF-8, case-sensitive.</summary>
    public static readonly FileNameRules Linux = new(false, false, 255, true);

    /// <summary>macOS: as Linux, case-insensitive by default.</summary>
    public static readonly FileNameRules MacOS = new(false, true, 255, true);

    /// <summary>Windows: no &lt; &gt; : " / \ | ? *, no trailing dot or space, no device names; 255 UTF-16 units, case-insensitive.</summary>
    public static readonly FileNameRules Windows = new(true, true, 255, false);

    /// <summary>The rules of the system the program runs on, with its default case sensitivity.</summary>
    public static FileNameRules Current =>
        OperatingSystem.IsWindows() ? Windows : OperatingSystem.IsMacOS() ? MacOS : Linux;

    /// <summary>Compares names as this file system does.</summary>
    public StringComparer Comparer => CaseInsensitive ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    public StringComparison Comparison => CaseInsensitive ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The rules of <paramref name="folder"/>: the system's, with its case sensitivity found by a probe file (a
    /// Linux folder on a memory card ignores case; a macOS volume may not). The system's default if the folder
    /// cannot be written.
    /// </summary>
    public static FileNameRules Of(string folder)
    {
        var rules = Current;
        var probe = ".case-probe-" + Guid.NewGuid().ToString("N");
        try
        {
            using (File.Create(Path.Combine(folder, probe), 1, FileOptions.DeleteOnClose))
            {
                return rules with { CaseInsensitive = File.Exists(Path.Combine(folder, probe.ToUpperInvariant())) };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return rules;
        }
    }
}

/// <summary>
/// Track names become file names in the audio folder: a name may hold any character its file system takes, but
/// never a path separator or a control character, nor be "." or "..", so it cannot reach outside the folder.
/// </summary>
public static class TrackNames
{
    private static readonly HashSet<string> WindowsDeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>True when <paramref name="name"/> names a file directly inside a folder (on any system).</summary>
    public static bool IsSafe(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not "." and not ".."
        && !name.Any(c => c == '/' || char.IsControl(c) || (c == '\\' && OperatingSystem.IsWindows()));

    /// <summary>
    /// <paramref name="name"/> as a file name under <paramref name="rules"/> with room for <paramref name="extension"/>:
    /// refused characters replaced by "_", outer dots and spaces removed only where the system refuses them, a device
    /// name suffixed, and the whole cut to the system's length on a character boundary; null when nothing usable is
    /// left. A name the system takes comes back unchanged.
    /// </summary>
    public static string? Clean(string? name, FileNameRules? rules = null, string extension = "")
    {
        if (name is null)
        {
            return null;
        }

        rules ??= FileNameRules.Current;
        var cleaned = new string([.. name.Select(c => IsRefused(c, rules) ? '_' : c)]);
        if (rules.WindowsNames)
        {
            cleaned = cleaned.TrimEnd(' ', '.');
            var stem = cleaned.Split('.', 2)[0].TrimEnd(' ');
            if (WindowsDeviceNames.Contains(stem))
            {
                cleaned = stem + "_" + cleaned[stem.Length..];
            }
        }

        cleaned = Cut(cleaned, rules.MaxNameLength - Length(extension, rules), rules);
        if (rules.WindowsNames)
        {
            cleaned = cleaned.TrimEnd(' ', '.');
        }

        return string.IsNullOrWhiteSpace(cleaned) || cleaned is "." or ".." ? null : cleaned;
    }

    private static bool IsRefused(char c, FileNameRules rules) =>
        c == '/' || char.IsControl(c) || (rules.WindowsNames && c is '\\' or '<' or '>' or ':' or '"' or '|' or '?' or '*');

    private static int Length(string text, FileNameRules rules) => rules.LengthInUtf8Bytes ? Encoding.UTF8.GetByteCount(text) : text.Length;

    /// <summary>The longest start of <paramref name="text"/> within <paramref name="limit"/> that ends between two whole characters.</summary>
    private static string Cut(string text, int limit, FileNameRules rules)
    {
        if (Length(text, rules) <= limit)
        {
            return text;
        }

        var end = 0;
        var used = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            var element = (string)elements.Current;
            var size = Length(element, rules);
            if (used + size > limit)
            {
                break;
            }

            used += size;
            end += element.Length;
        }

        return text[..end];
    }
}
