/*
 * Sets defaultLanguage and DefLangLoaded from the build's language tokens and the device's
 * language. The tokens are converted in their order, and the device's language, after Safe, wins
 * if it is among them; otherwise English is taken, and failing that the first one converted. With
 * no usable token, or on an exception, the result is Unknown with DefLangLoaded false.
 */
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Localization;

public static partial class Localizator
{
    /// <summary>
    /// The language tokens the build offers ("EN", "RU", ...), null when the build has no list. Reads the shipped
    /// configuration; tests replace it.
    /// </summary>
    internal static Func<IReadOnlyList<string>?> OfferedLanguages { get; set; } = OfferedLanguagesSource.Read;

    private static void ChooseDefaultLanguage()
    {
        try
        {
            // A missing list is turned into an exception so that it ends in the catch below, with
            // the same state as a failed read.
            var tokens = OfferedLanguages() ?? throw new InvalidOperationException("the build offers no list of languages");
            Info("available_tokens (app_config.txt): " + string.Concat(tokens.Select(t => t + "; ")));

            var converted = new List<SystemLanguage>();
            foreach (var token in tokens)
            {
                var language = ConvertLanguage(token);
                if (language == SystemLanguage.Unknown)
                {
                    PlatformLog.Error(Prefix + "Language token " + token + " is invalid!");
                }
                else
                {
                    converted.Add(language);
                }
            }

            Info("Languages converted: " + string.Concat(converted.Select(l => l + "; ")));
            if (converted.Count == 0)
            {
                // The languages list keeps its earlier value here, since it is assigned only once
                // a token has converted.
                defaultLanguage = SystemLanguage.Unknown;
                DefLangLoaded = false;
                return;
            }

            var device = DeviceLanguage.Current;
            Info("Real SystemLanguage is " + device);
            Info("Safe SystemLanguage is " + Safe(device));
            languages = [.. converted];

            if (converted.Contains(Safe(device)))
            {
                defaultLanguage = Safe(device);
                Info("Default Language is " + defaultLanguage);
                DefLangLoaded = true;
                return;
            }

            Info("Default Language not loaded;");
            if (converted.Contains(SystemLanguage.English))
            {
                defaultLanguage = SystemLanguage.English;
                Info("Inconsistent: Can set English");
            }
            else
            {
                // For instance, with Russian and German converted in that order and a device
                // language of French, Russian is chosen.
                defaultLanguage = converted[0];
                Info("Inconsistent: Can't set English, get first");
            }

            // This method sets DebugLanguage only on this path, where the device's language is not
            // among those offered.
            DebugLanguage = defaultLanguage;
            Info("Inconsistent: DefaultLanguage is " + defaultLanguage);
            DefLangLoaded = true;
        }
        catch (Exception e)
        {
            defaultLanguage = SystemLanguage.Unknown;
            DefLangLoaded = false;
            PlatformLog.Error(Prefix + "Can't load default language!");
            PlatformLog.Error(Prefix + e.Message);
        }
    }
}
