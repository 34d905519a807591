using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Net;

/// <summary>
/// Opens web addresses in the system browser through a pluggable <see cref="Handler"/> (the desktop backend
/// installs the real one). Only absolute http and https addresses are handed on; anything else is refused
/// with a log line. Any thread; never throws to the caller.
/// </summary>
public static class UrlOpener
{
    /// <summary>
    /// Opens an accepted address and says whether it did. Null (the default) only logs the address, so that
    /// headless runs and tests never start a browser.
    /// </summary>
    public static Func<Uri, bool>? Handler { get; set; }

    /// <summary>The address as it would be handed on, or null when it is not an absolute http(s) address with a host.</summary>
    public static Uri? Accept(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)
            || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            return null;
        }

        return uri;
    }

    /// <summary>Opens <paramref name="url"/>; false when it was refused or the handler could not open it (logged).</summary>
    public static bool Open(string? url)
    {
        if (Accept(url) is not { } uri)
        {
            PlatformLog.Warning($"UrlOpener: refused to open '{url}': only http and https addresses are opened");
            return false;
        }

        var handler = Handler;
        if (handler is null)
        {
            PlatformLog.Info($"UrlOpener: no browser is connected; would open {uri.AbsoluteUri}");
            return false;
        }

        try
        {
            return handler(uri);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"UrlOpener: could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Opens addresses with the system browser again (tests).</summary>
    public static void Reset() => Handler = null;
}
