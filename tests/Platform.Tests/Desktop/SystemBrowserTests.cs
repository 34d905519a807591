using Thumpmeter.Platform.Desktop.Net;

namespace Thumpmeter.Platform.Tests.Desktop;

public class SystemBrowserTests
{
    [Theory]
    [InlineData("https://example.org/privacy?lang=de&x=1", "https://example.org/privacy?lang=de&x=1")]
    [InlineData("  http://example.org/a b  ", "http://example.org/a%20b")]
    [InlineData("HTTPS://Example.org", "https://example.org/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:someone@example.org", null)]
    [InlineData("/relative/path", null)]
    [InlineData("example.org", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_absolute_http_and_https_addresses_are_accepted(string? address, string? expected)
    {
        Assert.Equal(expected, SystemBrowser.Accept(address)?.AbsoluteUri);
    }

    [Fact]
    public void The_address_reaches_xdg_open_as_one_argument()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var opener = new FakeHelper("xdg-open");
        var browser = new SystemBrowser(opener.Folder);
        Assert.True(browser.Open("https://example.org/terms?a=1&b=$(id)"));
        Assert.True(SpinWait.SpinUntil(() => opener.WasRun && opener.Arguments.Length > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(["https://example.org/terms?a=1&b=$(id)"], opener.Arguments);
    }

    [Fact]
    public void Refused_or_unopenable_addresses_report_false()
    {
        var browser = new SystemBrowser(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid()));
        Assert.False(browser.Open("ftp://example.org/"));
        Assert.False(browser.Open("https://example.org/"));
    }
}
