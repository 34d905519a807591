namespace Thumpmeter.Localization;

/// <summary>
/// The ten languages of the interface, in the order the settings offer them: the one list that the command line,
/// the settings window, the texts and the remote configuration's language codes take. A new language is a row
/// here and its texts in Resources/loc.xml.
/// </summary>
public static class InterfaceLanguages
{
    public static IReadOnlyList<InterfaceLanguage> All { get; } =
    [
        new("en", "English", SystemLanguage.English, "EN"),
        new("de", "Deutsch", SystemLanguage.German, "DE"),
        new("es", "Español", SystemLanguage.Spanish, "ES"),
        new("fr", "Français", SystemLanguage.French, "FR"),
        new("it", "Italiano", SystemLanguage.Italian, "IT"),
        new("pt", "Português", SystemLanguage.Portuguese, "PT"),
        new("ru", "Русский", SystemLanguage.Russian, "RU"),
        new("zh", "中文", SystemLanguage.Chinese, "ZH"),
        new("ja", "日本語", SystemLanguage.Japanese, "JA"),
        new("ko", "한국어", SystemLanguage.Korean, "KO"),
    ];

    /// <summary>The tags, as --lang takes them.</summary>
    public static IReadOnlyList<string> Tags { get; } = [.. All.Select(l => l.Tag)];

    /// <summary>The interface language of a device language (either script of Chinese is Chinese), or null.</summary>
    public static InterfaceLanguage? Of(SystemLanguage language)
    {
        var wanted = language is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional ? SystemLanguage.Chinese : language;
        return All.FirstOrDefault(l => l.Language == wanted);
    }
}
