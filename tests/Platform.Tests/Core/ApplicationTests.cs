/*
 * Checks which language tags are accepted as an override and what is reported without one. The
 * language is static state shared by tests, so one test resets it in a finally block and the other
 * before it reads.
 */
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Tests.Core;

public class ApplicationTests
{
    /// <summary>
    /// A null name marks a tag that must be refused. An underscore is read as a hyphen, and a
    /// language without a region, such as "ru", is accepted with an empty region code.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de-DE", "DE")]
    [InlineData("en_US", "en-US", "US")]
    [InlineData("en-GB", "en-GB", "GB")]
    [InlineData("ru", "ru", "")]
    [InlineData("zh-TW", "zh-TW", "TW")]
    [InlineData("zz", null, null)]
    [InlineData("xx-ZZ", null, null)]
    [InlineData("garbage!!", null, null)]
    [InlineData("", null, null)]
    public void Language_override_takes_known_tags_and_gives_the_region(string tag, string? name, string? region)
    {
        try
        {
            Assert.Equal(name is not null, Application.TryParseLanguage(tag, out var culture));
            if (name is null)
            {
                return;
            }

            Application.Language = culture;
            Assert.Equal(name, Application.Language.Name);
            Assert.Equal(region, Application.RegionCode);
        }
        finally
        {
            Application.Reset();
        }
    }

    [Fact]
    public void Without_an_override_the_os_locale_is_reported_and_never_the_invariant_culture()
    {
        Application.Reset();
        Assert.NotEqual(System.Globalization.CultureInfo.InvariantCulture, Application.Language);
        Assert.False(Application.IsEditor);
    }
}
