namespace Thumpmeter.Localization;

/// <summary>The language codes under which per-language texts of the remote configuration are keyed.</summary>
public static class ConfigLanguages
{
    public const string DEFAULT_LANG = "EN";

    /// <summary>The code of <paramref name="language"/>, or null for a language without one.</summary>
    public static string? Code(SystemLanguage language) => InterfaceLanguages.Of(language)?.ConfigCode;
}
