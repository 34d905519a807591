/*
 * Checks which addresses the opener passes to its handler, and what it returns and logs when it
 * refuses one, has no handler or the handler throws. The handler is static, so each test that sets
 * it puts null back in a finally block.
 */
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Net;

namespace Thumpmeter.Platform.Tests.Net;

public class UrlOpenerTests
{
    /// <summary>
    /// Padding around a valid address is tolerated, while null, blank and scheme-less input is
    /// refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("  http://example.com/tos  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("example.com/no-scheme", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_reach_the_handler(string? url, bool handed)
    {
        var opened = new List<Uri>();
        UrlOpener.Handler = uri => { opened.Add(uri); return true; };
        using var log = new LogCapture();
        try
        {
            Assert.Equal(handed, UrlOpener.Open(url));
        }
        finally
        {
            UrlOpener.Handler = null;
        }

        Assert.Equal(handed ? 1 : 0, opened.Count);
        Assert.Equal(!handed, log.Has(LogType.Warning, "UrlOpener: refused to open"));
    }

    [Fact]
    public void Without_a_handler_the_address_is_only_logged_and_a_failing_handler_is_reported()
    {
        using var log = new LogCapture();
        // Needs Handler to be null at this point, which the other test restores.
        Assert.False(UrlOpener.Open("https://example.com/a"));
        Assert.True(log.Has(LogType.Log, "https://example.com/a"));

        UrlOpener.Handler = _ => throw new InvalidOperationException("no browser");
        try
        {
            Assert.False(UrlOpener.Open("https://example.com/b"));
        }
        finally
        {
            UrlOpener.Handler = null;
        }

        Assert.True(log.Has(LogType.Error, "no browser"));
    }
}
