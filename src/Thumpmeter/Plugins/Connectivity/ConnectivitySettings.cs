using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Thumpmeter.Config;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Plugins.Connectivity;

/// <summary>
/// The connectivity page the HTTP checks fetch: "internet_checker" → "url" of the shipped app_config.json. It must
/// be an https address; plain http is taken only for a loopback host (tests, a development server). A missing
/// setting means <see cref="DefaultUrl"/>; a refused one too, with an error in the log. Read once per shipped
/// folder. Main thread.
/// </summary>
public static class ConnectivitySettings
{
    public const string FILE_NAME = ShippedSettings.AppConfigFile;
    public const string SECTION_KEY = "internet_checker";
    public const string URL_KEY = "url";
    public const string PAGE_PATH = "/admin/files/check_connection.html";
    public const string DefaultUrl = "https://thumpmeter.example" + PAGE_PATH;

    private static string? _loadedFrom;
    private static string _url = DefaultUrl;

    /// <summary>The address to check.</summary>
    public static string Url
    {
        get
        {
            Load();
            return _url;
        }
    }

    /// <summary>Forgets the value read, so that the next read takes the file again.</summary>
    public static void Reload() => _loadedFrom = null;

    /// <summary>True for an https address, or an http address of a loopback host.</summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)));

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));

    private static void Load()
    {
        var path = ShippedSettings.PathOf(FILE_NAME);
        if (_loadedFrom == path)
        {
            return;
        }

        _loadedFrom = path;
        _url = DefaultUrl;
        JsonNode? section;
        try
        {
            section = ShippedSettings.ReadSection(FILE_NAME, SECTION_KEY);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            PlatformLog.Error($"The connectivity page could not be read from {path}: {e.Message}; checking {DefaultUrl}");
            return;
        }

        if (section is null)
        {
            return;
        }

        var text = section[URL_KEY] is JsonValue value && value.TryGetValue<string>(out var s) ? s : null;
        if (IsAllowed(text))
        {
            _url = text!;
            return;
        }

        PlatformLog.Error($"{FILE_NAME}: \"{SECTION_KEY}.{URL_KEY}\" must be an https address (http only on a loopback host); checking {DefaultUrl}");
    }

    /// <summary>Reads the settings again at the next use (tests).</summary>
    internal static void Reset()
    {
        _loadedFrom = null;
        _url = DefaultUrl;
    }
}
