using Thumpmeter.Config;

namespace Thumpmeter.Localization;

/// <summary>Where the localizator reads the language tokens the build offers.</summary>
internal static class OfferedLanguagesSource
{
    /// <summary>
    /// The build's tokens from the shipped configuration; null when it has none. The program reads that
    /// configuration at start; a text lookup that comes first (a scene built without the start-up) reads it now.
    /// </summary>
    public static IReadOnlyList<string>? Read()
    {
        if (!PlixParseJsonConfig.isInit)
        {
            PlixParseJsonConfig.ParseShippedFilesNow();
        }

        return PlixAppParamsInside.availableLanguages;
    }
}
