using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Thumpmeter.Platform.Logging;
using static Thumpmeter.Config.PlixAppParamsInside;

namespace Thumpmeter.Config;

public sealed partial class PlixParseJsonConfig
{
    private const string AppConfigPrefix = "In file app_config.json, key ";

    /// <summary>Checks app_config.json key by key; the first failed check is logged and stops the program.</summary>
    internal static void ParseAppConfig(string text)
    {
        if (ParseObject(text, APP_CONFIG_FILE, out var reported) is not { } root)
        {
            if (!reported)
            {
                Fail("No file app_config.json");
            }

            return;
        }

        var acs = root[ACS_KEY] as JsonObject;
        if (!TryRequired(acs, MAIN_ACS_DOMAIN_KEY, AppConfigPrefix + "missing main_acs_domain", AppConfigPrefix + "main_acs_domain empty", out var main))
        {
            return;
        }

        if (!IsWebAddress(main))
        {
            // Taken for a path, it would be read as a local file.
            Fail(AppConfigPrefix + "main_acs_domain is not an http or https address");
            return;
        }

        main_acs_domain = main;
        Debug("Main ACS Domain: " + main);

        if (!TryRequired(acs, RESERVE_ACS_DOMAIN_KEY, AppConfigPrefix + "missing reserve_acs_domain", AppConfigPrefix + "reserve_acs_domain empty", out var reserve))
        {
            return;
        }

        if (!IsWebAddress(reserve))
        {
            Fail(AppConfigPrefix + "reserve_acs_domain is not an http or https address");
            return;
        }

        reserve_acs_domain = reserve;
        Debug("Reserve ACS Domain: " + reserve);

        var buildParams = root[BUILD_PARAMS_KEY] as JsonObject;
        if (!TryRequired(buildParams, BUILD_TYPE_KEY, AppConfigPrefix + "missingbuild_type", AppConfigPrefix + "build_type empty!", out var buildType))
        {
            return;
        }

        build_type = buildType;
        Debug("Build Type: " + buildType);

        if (!TryRequired(buildParams, INNER_ID_KEY, AppConfigPrefix + "missing inner_id", AppConfigPrefix + "inner_id empty!", out var innerId))
        {
            return;
        }

        inner_id = innerId;
        Debug("InnerID: " + innerId);

        if (buildParams is null)
        {
            Fail(AppConfigPrefix + "missing build_params");
            return;
        }

        if (buildParams[AVAILABLE_LANGUAGES_KEY] is not JsonArray languages)
        {
            Fail(AppConfigPrefix + "missing available_languages");
            return;
        }

        var tokens = new string[languages.Count];
        for (var i = 0; i < tokens.Length; i++)
        {
            tokens[i] = TextForm(languages[i]);
            Debug("Available Languages[" + i + "]: " + tokens[i]);
        }

        availableLanguages = tokens;
        _loaded = true;
    }

    /// <summary>Checks that default_storage_config.json has a non-empty "gondo_behaviour" section; stores nothing.</summary>
    internal static void ParseDefaultStorageConfig(string text)
    {
        var section = ParseObject(text, DEFAULT_STORAGE_CONFIG_FILE, out var reported)?[GONDO_BEHAVIOUR_KEY];
        if (reported)
        {
            return;
        }

        if (section is null || (section is JsonValue && ReadAsString(section).Length == 0))
        {
            Fail("In file default_storage_config.json, key missing 'gondo_behaviour'");
        }
    }

    /// <summary>The text as a JSON object, or null; <paramref name="reported"/> when a key given twice already stopped the program.</summary>
    private static JsonObject? ParseObject(string text, string fileName, out bool reported)
    {
        reported = false;
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            // Duplicate keys are refused here, not later when a member is first looked up.
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject;
        }
        catch (JsonException e)
        {
            if (FindDuplicateKey(text) is { } key)
            {
                // Which of the two values was meant cannot be told; naming the key tells the user what to mend.
                Fail("In file " + fileName + ", key " + key + " is given more than once");
                reported = true;
                return null;
            }

            PlatformLog.Error(fileName + " is not valid JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>The path ("acs.main_acs_domain", "list[2].name") of the first key given twice in one object; null when none is, or the text is not JSON.</summary>
    internal static string? FindDuplicateKey(string text)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
        var scopes = new Stack<(HashSet<string>? Keys, string Path)>();
        var indexes = new Stack<int>();
        var valuePath = string.Empty;
        try
        {
            while (reader.Read())
            {
                if (scopes.TryPeek(out var scope) && scope.Keys is null && reader.TokenType is not (JsonTokenType.EndArray or JsonTokenType.Comment))
                {
                    var index = indexes.Pop();
                    indexes.Push(index + 1);
                    valuePath = scope.Path + "[" + index + "]";
                }

                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        scopes.Push((new HashSet<string>(StringComparer.Ordinal), valuePath));
                        break;
                    case JsonTokenType.StartArray:
                        scopes.Push((null, valuePath));
                        indexes.Push(0);
                        break;
                    case JsonTokenType.EndObject:
                        scopes.Pop();
                        break;
                    case JsonTokenType.EndArray:
                        scopes.Pop();
                        indexes.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        var name = reader.GetString()!;
                        var keys = scopes.Peek();
                        valuePath = keys.Path.Length == 0 ? name : keys.Path + "." + name;
                        if (!keys.Keys!.Add(name))
                        {
                            return valuePath;
                        }

                        break;
                }
            }
        }
        catch (JsonException)
        {
            return null;
        }

        return null;
    }

    /// <summary>A key is absent when its object or the key is missing or it is null, empty when it reads as "".</summary>
    /// <summary>Whether <paramref name="address"/> is an absolute http or https address (a service's base address).</summary>
    internal static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    private static bool TryRequired(JsonObject? parent, string key, string missing, string empty, out string value)
    {
        value = string.Empty;
        if (parent?[key] is not { } node)
        {
            Fail(missing);
            return false;
        }

        value = ReadAsString(node);
        if (value.Length == 0)
        {
            Fail(empty);
            return false;
        }

        return true;
    }

    // A string is its value, a number or boolean its JSON text; an object or array has no string value.
    private static string ReadAsString(JsonNode node) =>
        node is JsonValue value ? TextForm(value) : string.Empty;

    private static string TextForm(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>()
            : node?.ToJsonString() ?? "null";

    private static void Fail(string message)
    {
        PlatformLog.Error(message);
        StopApp(message);
    }

    private static void Debug(string line)
    {
        if (DebugMode)
        {
            PlatformLog.Info(line);
        }
    }
}
