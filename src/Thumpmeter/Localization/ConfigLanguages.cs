namespace Thumpmeter.Localization;

/// <summary>The language codes under which per-language texts of the remote configuration are keyed.</summary>
public static class ConfigLanguages
{
    public const string DEFAULT_LANG = "EN";

    private static readonly Dictionary<SystemLanguage, string> Codes = new()
    {
        [SystemLanguage.English] = "EN",
        [SystemLanguage.German] = "DE",
        [SystemLanguage.Italian] = "IT",
        [SystemLanguage.Spanish] = "ES",
        [SystemLanguage.Portuguese] = "PT",
        [SystemLanguage.French] = "FR",
        [SystemLanguage.Chinese] = "ZH",
        [SystemLanguage.ChineseSimplified] = "ZH",
        [SystemLanguage.ChineseTraditional] = "ZH",
        [SystemLanguage.Japanese] = "JA",
        [SystemLanguage.Russian] = "RU",
        [SystemLanguage.Korean] = "KO",
    };

    /// <summary>The code of <paramref name="language"/>, or null for a language without one.</summary>
    public static string? Code(SystemLanguage language) => Codes.GetValueOrDefault(language);
}
