using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Config;

/// <summary>
/// The configuration text: a JSON object keyed by section name, each section an object (with "version" and
/// "config"). Stored under <see cref="STORAGE_KEY"/>; read by the components that the configuration drives.
/// </summary>
public static class ConfigurationText
{
    public const string STORAGE_KEY = "default_storage_config";
    public const string PROVIDER = "offers";
    public const string CONFIG = "config";

    /// <summary>JSON text that keeps its letters (no \u escapes), so that non-ASCII text reaches readers and the wire as written.</summary>
    internal static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Null when <paramref name="text"/> has the shape of a configuration, otherwise what is wrong with it.</summary>
    public static string? FindProblem(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return "it is empty";
        }

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            return "it is not JSON (" + e.Message + ")";
        }

        if (root is not JsonObject sections)
        {
            return "it is not a JSON object but " + (root?.GetValueKind().ToString() ?? "null");
        }

        foreach (var (name, section) in sections)
        {
            if (section is not JsonObject)
            {
                return "its section \"" + name + "\" is not an object";
            }
        }

        return null;
    }

    /// <summary>The stored configuration parsed, or null when none is stored or it is not JSON.</summary>
    public static JsonNode? ReadStored()
    {
        var text = Preferences.GetString(STORAGE_KEY);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            PlatformLog.Error($"The stored configuration '{STORAGE_KEY}' is not JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>The child named <paramref name="key"/> of an object node; false when the node is no object or has no such key.</summary>
    public static bool TryChild(JsonNode? node, string key, out JsonNode? child)
    {
        child = null;
        return node is JsonObject obj && obj.TryGetPropertyValue(key, out child);
    }

    /// <summary>
    /// Walks <paramref name="path"/> from <paramref name="node"/> while each next key is present; returns the node
    /// reached and, in <paramref name="lastKey"/>, the last key found (unchanged when none was).
    /// </summary>
    public static JsonNode? Walk(JsonNode? node, IEnumerable<string>? path, ref string lastKey)
    {
        foreach (var key in path ?? [])
        {
            if (!TryChild(node, key, out var next))
            {
                break;
            }

            lastKey = key;
            node = next;
        }

        return node;
    }

    /// <summary>The node at "offers"/"config" of the stored configuration; false when either is absent.</summary>
    public static bool TryOffersConfig(JsonNode? root, out JsonNode? config)
    {
        config = null;
        return TryChild(root, PROVIDER, out var provider) && TryChild(provider, CONFIG, out config);
    }

    /// <summary>The JSON text of a node, letters kept; "null" for an absent node.</summary>
    public static string JsonText(JsonNode? node) => node?.ToJsonString(Compact) ?? "null";
}
