/*
 * Loads the localisation files as they ship and checks that loading logs nothing above plain
 * entries, that the tag table covers the ten expected languages, and that no key lacks a text. The
 * localizer is static, so the test resets it and injects the offered languages before Init, then
 * restores both in the finally block.
 */
using Thumpmeter.Localization;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Tests.App;

namespace Thumpmeter.Tests.Localization;

public sealed class ShippedTextsTests
{
    private static readonly SystemLanguage[] Offered =
    [
        SystemLanguage.English, SystemLanguage.German, SystemLanguage.Spanish, SystemLanguage.French,
        SystemLanguage.Italian, SystemLanguage.Portuguese, SystemLanguage.Russian, SystemLanguage.Chinese,
        SystemLanguage.Japanese, SystemLanguage.Korean,
    ];

    [Fact]
    public void The_shipped_files_load_cleanly_with_every_key_in_all_ten_languages()
    {
        using var log = new LogCapture();
        Localizator.Reset();
        Localizator.OfferedLanguages = () => ["EN", "DE", "ES", "FR", "ZH", "JA", "RU", "KO", "IT", "PT"];
        try
        {
            Localizator.Init();
            Assert.DoesNotContain(log.Entries, e => e.Type != Platform.Logging.LogType.Log);
            // Several tags may map to one language, hence Distinct; sorting both sides makes their
            // order irrelevant.
            Assert.Equal(Offered.Order(), Localizator.languageTags.Values.Distinct().Order());
            string[] asked =
            [
                PermissionDialogueHandler.HEADER_LOC_KEY, PermissionDialogueHandler.DESCRIPTION_LOC_KEY,
                PermissionDialogueHandler.OK_LOC_KEY, PermissionDialogueHandler.SETTINGS_LOC_KEY,
            ];
            Assert.Empty(asked.Except(Localizator.strings.Keys));
            foreach (var (key, texts) in Localizator.strings)
            {
                // A text equal to its own key counts as missing, and the key doubles as the
                // failure message.
                Assert.True(Offered.All(l => texts.TryGetValue(l, out var t) && t.Length > 0 && t != key), key);
            }
        }
        finally
        {
            Localizator.Reset();
            Localizator.OfferedLanguages = OfferedLanguagesSource.Read;
        }
    }
}
