using System.Globalization;
using System.Reflection;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Core;

/// <summary>Process-wide application services: quit, focus, device language, version, development flag.</summary>
public static class Application
{
    private static CultureInfo? _language;

    /// <summary>True only when running in the development editor; the program is never that, tests may set it.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>
    /// The device's language and region: the OS locale (the UI culture, from LANG and LC_* on Linux) unless
    /// overridden (the --lang option). A machine with no locale (the "C" locale) reports English.
    /// </summary>
    public static CultureInfo Language
    {
        get => _language ?? FromOs();
        set => _language = value;
    }

    /// <summary>Two-letter region code of <see cref="Language"/> ("US", "GB"); empty when it names no region ("en").</summary>
    public static string RegionCode
    {
        get
        {
            var culture = Language;
            if (culture.IsNeutralCulture || culture.Equals(CultureInfo.InvariantCulture))
            {
                return string.Empty;
            }

            try
            {
                return new RegionInfo(culture.Name).TwoLetterISORegionName;
            }
            catch (ArgumentException)
            {
                return string.Empty;
            }
        }
    }

    /// <summary>Back to a fresh process (tests): the OS language, not the editor, the entry assembly's version.</summary>
    public static void Reset()
    {
        _language = null;
        IsEditor = false;
        Version = EntryVersion();
    }

    /// <summary>True while <see cref="Language"/> is set explicitly rather than read from the OS.</summary>
    public static bool IsLanguageOverridden => _language is not null;

    /// <summary>
    /// Reads a language tag such as "de-DE", "de" or "pt_BR" (an underscore is taken as a hyphen); false for
    /// tags that name no language the OS knows (the OS would otherwise make up an empty culture for them).
    /// </summary>
    public static bool TryParseLanguage(string? tag, out CultureInfo culture)
    {
        culture = CultureInfo.InvariantCulture;
        if (string.IsNullOrWhiteSpace(tag))
        {
            return false;
        }

        try
        {
            var candidate = CultureInfo.GetCultureInfo(tag.Trim().Replace('_', '-'));
            const int unknownLocale = 4096;
            var known = candidate.LCID != unknownLocale
                || CultureInfo.GetCultures(CultureTypes.AllCultures).Any(c => c.Name.Equals(candidate.Name, StringComparison.OrdinalIgnoreCase));
            if (!known || candidate.Equals(CultureInfo.InvariantCulture))
            {
                return false;
            }

            culture = candidate;
            return true;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }

    private static CultureInfo FromOs()
    {
        var os = CultureInfo.CurrentUICulture;
        return os.Equals(CultureInfo.InvariantCulture) ? CultureInfo.GetCultureInfo("en") : os;
    }

    /// <summary>The program's version, as "major.minor.patch".</summary>
    public static string Version { get; set; } = EntryVersion();

    private static string EntryVersion() => (Assembly.GetEntryAssembly()?.GetName().Version ?? new Version(1, 0, 0)).ToString(3);

    public static string ProductName => "Thumpmeter";

    public static bool HasFocus => FrameLoop.Current?.HasFocus ?? true;

    /// <summary>Runs the quit hooks at the end of the current frame and ends the loop.</summary>
    public static void Quit() => FrameLoop.Require().RequestQuit();
}
