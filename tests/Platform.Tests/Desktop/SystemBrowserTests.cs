/*
 * Checks the browser opener against a fake xdg-open in a folder of its own, and against a folder
 * that does not exist.
 */
using Thumpmeter.Platform.Desktop.Net;

namespace Thumpmeter.Platform.Tests.Desktop;

public class SystemBrowserTests
{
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
        // The helper is a separate process, so its record of the arguments may appear only after
        // Open has returned.
        Assert.True(SpinWait.SpinUntil(() => opener.WasRun && opener.Arguments.Length > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(["https://example.org/terms?a=1&b=$(id)"], opener.Arguments);
    }

    [Fact]
    public void Refused_or_unopenable_addresses_report_false()
    {
        // The folder does not exist, so even the https address must report false.
        var browser = new SystemBrowser(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid()));
        Assert.False(browser.Open("ftp://example.org/"));
        Assert.False(browser.Open(new Uri("file:///etc/passwd")));
        Assert.False(browser.Open("https://example.org/"));
    }
}
