/*
 * Checks how LinkSettings loads its two addresses, first from the shipped configuration and then
 * from broken files in a temporary program directory. LinkSettings keeps what it last loaded, so
 * each test calls Reload before reading, and the second reloads again after restoring the
 * directory.
 */
using Thumpmeter.Config;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Tests.Views;

public class LinkSettingsTests
{
    [Fact]
    public void Shipped_configuration_carries_both_addresses()
    {
        LinkSettings.Reload();
        Assert.StartsWith("https://", LinkSettings.PrivacyUrl);
        Assert.StartsWith("https://", LinkSettings.TosUrl);
        Assert.NotEqual(LinkSettings.PrivacyUrl, LinkSettings.TosUrl);
    }

    /// <summary>
    /// Null content means no file is written at all. The last two cases spoil only the privacy
    /// address, by scheme and by JSON type.
    /// </summary>
    [Theory]
    [InlineData(null, "could not be read")]
    [InlineData("not json", "could not be read")]
    [InlineData("""{"acs": {}}""", "has no \"links\" object")]
    [InlineData("""{"links": {"privacy_url": "file:///etc/passwd", "tos_url": "https://ok.example/t"}}""", "links.privacy_url")]
    [InlineData("""{"links": {"privacy_url": 5, "tos_url": "https://ok.example/t"}}""", "links.privacy_url")]
    public void Unusable_settings_read_as_empty_with_an_error(string? content, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("thumpmeter-links-");
        var previous = AppPaths.ProgramDirectory;
        using var log = new LogCapture();
        try
        {
            AppPaths.ProgramDirectory = dir.FullName;
            if (content is not null)
            {
                Directory.CreateDirectory(AppPaths.ShippedFilesDirectory);
                File.WriteAllText(Path.Combine(AppPaths.ShippedFilesDirectory, LinkSettings.FILE_NAME), content);
            }

            LinkSettings.Reload();
            Assert.Equal(string.Empty, LinkSettings.PrivacyUrl);
            Assert.Contains(log.Texts(LogType.Error), e => e.Contains(expected, StringComparison.Ordinal));
            // Addresses are judged separately: a rejected privacy_url leaves a valid tos_url in
            // place, while a missing or malformed file empties both.
            Assert.Equal(content?.Contains("ok.example") == true ? "https://ok.example/t" : string.Empty, LinkSettings.TosUrl);
        }
        finally
        {
            // Restoring comes before Reload so that later readers get the shipped addresses, not
            // the broken ones.
            AppPaths.ProgramDirectory = previous;
            LinkSettings.Reload();
            dir.Delete(true);
        }
    }
}
