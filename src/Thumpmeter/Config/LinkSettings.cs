using System.Text.Json;
using System.Text.Json.Nodes;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Config;

/// <summary>
/// The privacy-policy and terms-of-service addresses, read once from the "links" object of the shipped
/// app_config.json. An address that is missing or not an absolute http(s) address reads as empty, with an
/// error in the log. Main thread.
/// </summary>
public static class LinkSettings
{
    public const string FILE_NAME = ShippedSettings.AppConfigFile;
    public const string LINKS_KEY = "links";
    public const string PRIVACY_KEY = "privacy_url";
    public const string TOS_KEY = "tos_url";

    /// <summary>The licence agreement's address; optional (empty when absent).</summary>
    public const string EULA_KEY = "eula_url";

    private static string? _loadedFrom;
    private static string _privacyUrl = string.Empty;
    private static string _tosUrl = string.Empty;
    private static string _eulaUrl = string.Empty;

    public static string PrivacyUrl
    {
        get
        {
            Load();
            return _privacyUrl;
        }
    }

    public static string TosUrl
    {
        get
        {
            Load();
            return _tosUrl;
        }
    }

    public static string EulaUrl
    {
        get
        {
            Load();
            return _eulaUrl;
        }
    }

    /// <summary>Forgets the values read, so that the next read takes the file again.</summary>
    public static void Reload() => _loadedFrom = null;

    private static void Load()
    {
        var path = ShippedSettings.PathOf(FILE_NAME);
        if (_loadedFrom == path)
        {
            return;
        }

        _loadedFrom = path;
        _privacyUrl = string.Empty;
        _tosUrl = string.Empty;
        _eulaUrl = string.Empty;
        JsonObject? links;
        try
        {
            links = ShippedSettings.ReadSection(FILE_NAME, LINKS_KEY) as JsonObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            PlatformLog.Error($"The privacy and terms addresses could not be read from {path}: {e.Message}");
            return;
        }

        if (links is null)
        {
            PlatformLog.Error($"{FILE_NAME} has no \"{LINKS_KEY}\" object with the privacy and terms addresses");
            return;
        }

        _privacyUrl = ReadAddress(links, PRIVACY_KEY);
        _tosUrl = ReadAddress(links, TOS_KEY);
        _eulaUrl = links.ContainsKey(EULA_KEY) ? ReadAddress(links, EULA_KEY) : string.Empty;
    }

    private static string ReadAddress(JsonObject links, string key)
    {
        var text = links[key] is JsonValue value && value.TryGetValue<string>(out var s) ? s : null;
        if (text is not null
            && Uri.TryCreate(text, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            return text;
        }

        PlatformLog.Error($"{FILE_NAME}: \"{LINKS_KEY}.{key}\" must be an http or https address");
        return string.Empty;
    }

    /// <summary>Reads the addresses again at the next use (tests).</summary>
    internal static void Reset()
    {
        _loadedFrom = null;
        _privacyUrl = string.Empty;
        _tosUrl = string.Empty;
        _eulaUrl = string.Empty;
    }
}
