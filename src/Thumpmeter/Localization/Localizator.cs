using System.Text;
using System.Text.RegularExpressions;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Localization;

/// <summary>
/// The program's text service: loads the texts of the localisation resources once, chooses a default language
/// from the languages the build offers and the device language, and answers lookups by key. Labels are
/// localised by writing keys in square brackets into their text (<see cref="Localize"/>). Main thread.
/// </summary>
public static partial class Localizator
{
    private const string Prefix = "Localizator: ";

    // A run of word characters, white space and digits directly between '[' and ']'. Digits are word characters,
    // so this is the same set of keys as "(\w*\s*\d*)*" without that pattern's nested, backtracking repetition.
    private static readonly Regex BracketedKey = new(@"(?<=\[)[\w\s]*(?=\])", RegexOptions.CultureInvariant);


    /// <summary>Raised once, at the end of <see cref="Init"/>.</summary>
    public static event Action onInitedEvent = delegate { };

    /// <summary>The texts are loaded and the default language chosen.</summary>
    public static bool isInited { get; private set; }

    /// <summary>Writes the diagnostic lines of the initialisation; errors are written regardless.</summary>
    public static bool DebugMode { get; set; } = true;

    /// <summary>The fallback language of lookups; every one-argument lookup sets it to the supported device language.</summary>
    public static SystemLanguage defaultLanguage { get; private set; } = SystemLanguage.English;

    /// <summary>A default language was chosen from the build's list.</summary>
    public static bool DefLangLoaded { get; private set; }

    /// <summary>The build's languages after conversion; empty until chosen.</summary>
    public static SystemLanguage[] languages { get; private set; } = [];

    /// <summary>The language lookups use in the development editor.</summary>
    public static SystemLanguage DebugLanguage { get; private set; }

    public static string DebugLanguageEntry => "debug_language";

    public static string EditorDebugEntry => "localizator_editor_debug";

    /// <summary>Build language tokens, exact and case-sensitive.</summary>
    public static IReadOnlyDictionary<string, SystemLanguage> LanguageKeyCompare { get; } = new Dictionary<string, SystemLanguage>(StringComparer.Ordinal)
    {
        ["US"] = SystemLanguage.English, ["EN"] = SystemLanguage.English, ["GB"] = SystemLanguage.English, ["AU"] = SystemLanguage.English,
        ["DE"] = SystemLanguage.German,
        ["ES"] = SystemLanguage.Spanish,
        ["FR"] = SystemLanguage.French,
        ["CN"] = SystemLanguage.Chinese, ["ZH"] = SystemLanguage.Chinese,
        ["JP"] = SystemLanguage.Japanese, ["JA"] = SystemLanguage.Japanese,
        ["RU"] = SystemLanguage.Russian,
        ["KR"] = SystemLanguage.Korean, ["KO"] = SystemLanguage.Korean,
        ["IT"] = SystemLanguage.Italian,
        ["PT"] = SystemLanguage.Portuguese,
    };

    /// <summary>Loads the texts and chooses the default language; does nothing once done. Lookups call it on first use.</summary>
    public static void Init()
    {
        if (isInited)
        {
            return;
        }

        if (Application.IsEditor && IsEditorDebug())
        {
            var name = Preferences.GetString(DebugLanguageEntry, nameof(SystemLanguage.English));
            if (TryParseName(name, out var forced))
            {
                DebugLanguage = forced;
                Info("DebugLanguage is " + name);
            }
            else
            {
                PlatformLog.Error(Prefix + "Cant set debug language");
            }
        }

        ChooseDefaultLanguage();
        ImportFiles();
        isInited = true;
        onInitedEvent?.Invoke();
    }

    /// <summary>The text of <paramref name="key"/> in the device language (English when that is not supported).</summary>
    public static string GetString(string key)
    {
        Init();
        defaultLanguage = CheckLang(Safe(DeviceLanguage.Current));
        return GetString(key, Application.IsEditor ? DebugLanguage : defaultLanguage);
    }

    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="language"/>, else in the default language, else in
    /// English; the key itself when the key has none of them; a "not found" text (logged) for an unknown key.
    /// </summary>
    public static string GetString(string key, SystemLanguage language)
    {
        ArgumentNullException.ThrowIfNull(key);
        Init();
        if (!Strings.TryGetValue(key, out var texts))
        {
            var message = "String '" + key + "' not found (dl: " + (DefLangLoaded ? "True" : "False") + ")";
            PlatformLog.Error(Prefix + message);
            return message;
        }

        if (texts.TryGetValue(language, out var text) || texts.TryGetValue(Safe(language), out text)
            || texts.TryGetValue(defaultLanguage, out text) || texts.TryGetValue(SystemLanguage.English, out text))
        {
            return text;
        }

        PlatformLog.Warning(Prefix + "String '" + key + "' has no text in " + language + ", " + defaultLanguage + " or English");
        return key;
    }

    /// <summary>Replaces every key written in square brackets in <paramref name="source"/>, brackets included, by its text.</summary>
    public static string Localize(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var matches = BracketedKey.Matches(source);
        if (matches.Count == 0)
        {
            return source;
        }

        var sb = new StringBuilder(source.Length);
        var copied = 0;
        foreach (Match match in matches)
        {
            // A key holds no brackets, so matches never share a bracket.
            var open = match.Index - 1;
            sb.Append(source, copied, open - copied).Append(GetString(match.Value));
            copied = match.Index + match.Length + 1;
        }

        return sb.Append(source, copied, source.Length - copied).ToString();
    }

    /// <summary>The language of a build token ("EN", "RU"); Unknown for a token not in <see cref="LanguageKeyCompare"/>.</summary>
    public static SystemLanguage ConvertLanguage(string? token) =>
        token is not null && LanguageKeyCompare.TryGetValue(token, out var language) ? language : SystemLanguage.Unknown;

    /// <summary>The language itself when it is one of the ten supported languages, otherwise English.</summary>
    public static SystemLanguage CheckLang(SystemLanguage language) =>
        InterfaceLanguages.All.Any(l => l.Language == language) ? language : SystemLanguage.English;

    /// <summary>The development override is on (preference "localizator_editor_debug" equals 1; on by default).</summary>
    public static bool IsEditorDebug() => Preferences.GetInt(EditorDebugEntry, 1) == 1;

    /// <summary>Both written forms of Chinese count as Chinese.</summary>
    public static SystemLanguage Safe(SystemLanguage language) =>
        language is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional ? SystemLanguage.Chinese : language;

    internal static int InitedListenerCount => onInitedEvent?.GetInvocationList().Length ?? 0;

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void Reset()
    {
        isInited = false;
        onInitedEvent = delegate { };
        DebugMode = true;
        defaultLanguage = SystemLanguage.English;
        DefLangLoaded = false;
        languages = [];
        DebugLanguage = default;
        Strings.Clear();
        LanguageTags.Clear();
        OfferedLanguages = OfferedLanguagesSource.Read;
    }

    /// <summary>Exact enumeration names only: no numbers, no other case.</summary>
    private static bool TryParseName(string name, out SystemLanguage language)
    {
        language = default;
        return Enum.GetNames<SystemLanguage>().Contains(name, StringComparer.Ordinal) && Enum.TryParse(name, out language);
    }

    private static void Info(string message)
    {
        if (DebugMode)
        {
            PlatformLog.Info(Prefix + message);
        }
    }
}
