using System.Text.Json.Nodes;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Config;

/// <summary>
/// The one reader of the program's shipped settings files (app_config.json, default_storage_config.json) in the
/// shipped folder: read directly, or through a request inside a package. Each caller keeps what it takes from a
/// file (and logs its own refusals); none opens the files itself.
/// </summary>
public static class ShippedSettings
{
    /// <summary>The shipped settings: the services' addresses, the links, the connectivity page, the checks.</summary>
    public const string AppConfigFile = "app_config.json";

    /// <summary>The configuration the program starts with before the remote service has answered.</summary>
    public const string DefaultStorageConfigFile = "default_storage_config.json";

    /// <summary>Where <paramref name="fileName"/> is: a path, or an address inside a package.</summary>
    public static string PathOf(string fileName) => Path.Combine(AppPaths.ShippedFilesDirectory, fileName);

    /// <summary>True when the shipped folder is inside a package, reached through requests.</summary>
    public static bool IsPackaged(string path) => path.Contains("://", StringComparison.Ordinal);

    /// <summary>
    /// The text of a shipped file: through a request, waited for without limit, inside a package (an unreadable
    /// one reads as empty text); else read directly, throwing <see cref="IOException"/>,
    /// <see cref="UnauthorizedAccessException"/> and the like when it cannot be read.
    /// </summary>
    public static string ReadText(string fileName)
    {
        var path = PathOf(fileName);
        if (!IsPackaged(path))
        {
            return File.ReadAllText(path);
        }

        using var request = WebRequest.Get(path);
        request.Wait();
        return request.Text;
    }

    /// <summary>
    /// The value under <paramref name="key"/> of a shipped JSON file's top object, or null when there is none;
    /// throws as <see cref="ReadText"/> does, and <see cref="System.Text.Json.JsonException"/> for text that is not JSON.
    /// </summary>
    public static JsonNode? ReadSection(string fileName, string key) =>
        JsonNode.Parse(ReadText(fileName)) is JsonObject root ? root[key] : null;
}
