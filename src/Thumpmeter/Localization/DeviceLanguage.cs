/*
 * Turns the culture in Application.Language into a SystemLanguage value. Current reads the culture
 * anew on each access and passes it to From, which goes by the two-letter ISO code alone, except
 * for Chinese, where the script has to be found as well. RegionCode is handed through separately,
 * so that a caller can tell American English from other English.
 */
using System.Globalization;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Localization;

/// <summary>The device's language (<see cref="Application.Language"/>, which --lang overrides) as a <see cref="SystemLanguage"/>. Main thread.</summary>
public static class DeviceLanguage
{
    /// <summary>
    /// Several codes may share one value: nb, nn and no give Norwegian, and sr, hr, bs and sh give
    /// SerboCroatian. Chinese is absent because From settles it before the lookup.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sh"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The language of <see cref="Application.Language"/>; Unknown for a language not in the enumeration.</summary>
    public static SystemLanguage Current => From(Application.Language);

    /// <summary>Two-letter region code of the device's locale ("US", "GB"), empty when it names none.</summary>
    public static string RegionCode => Application.RegionCode;

    public static SystemLanguage From(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var code = culture.TwoLetterISOLanguageName;
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            return IsTraditionalChinese(culture) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }

        // The region plays no part here: pt-BR and pt-PT both have the code pt and give
        // Portuguese.
        return ByIsoCode.TryGetValue(code, out var language) ? language : SystemLanguage.Unknown;
    }

    // zh-Hant, zh-TW, zh-HK and zh-MO write the traditional script; the rest of Chinese the simplified one.
    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        // Climbs from the specific culture to its parents, so zh-Hant-HK is recognised at its
        // parent zh-Hant. The chain ends at the invariant culture, which is its own parent, so the
        // loop has to stop there.
        for (var c = culture; !c.Equals(CultureInfo.InvariantCulture); c = c.Parent)
        {
            if (c.Name.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase) || c.Name.Equals("zh-CHT", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        // Reached when no culture in the chain names the traditional script; the region at the end
        // of the name then decides, and plain zh or zh-CN comes out simplified.
        var name = culture.Name;
        return name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
    }
}
