/*
 * Checks that the command line, the settings panel and the configuration codes all offer the
 * languages listed in InterfaceLanguages, so adding one means changing that list and the count
 * asserted here.
 */
using Thumpmeter.Host;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Views.Settings;

namespace Thumpmeter.Tests.Localization;

public sealed class InterfaceLanguagesTests
{
    [Fact]
    public void The_command_line_the_settings_and_the_configuration_codes_take_the_one_list()
    {
        Assert.Equal(10, InterfaceLanguages.All.Count);
        Assert.Equal(InterfaceLanguages.Tags, CommandLine.LanguageCodes);
        Assert.Equal(InterfaceLanguages.Tags, SettingsPanel.Languages.Select(l => l.Tag));
        Assert.Distinct(InterfaceLanguages.All.Select(l => l.Language));
        Assert.All(InterfaceLanguages.All, l => Assert.Equal(l.ConfigCode, ConfigLanguages.Code(l.Language)));
    }

    /// <summary>
    /// Both Chinese scripts share the code ZH. Dutch is not an interface language, so it gives null
    /// and not a substitute.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "ZH")]
    [InlineData(SystemLanguage.ChineseTraditional, "ZH")]
    [InlineData(SystemLanguage.Korean, "KO")]
    [InlineData(SystemLanguage.Dutch, null)]
    public void A_device_language_has_the_code_of_its_interface_language_or_none(SystemLanguage language, string? code) =>
        Assert.Equal(code, ConfigLanguages.Code(language));
}
