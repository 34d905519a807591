using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Config;

public static partial class GCCconfigsHandler
{
    /// <summary>The JSON text of config.<paramref name="param"/> in section <paramref name="provider"/> (a string keeps its quotes); "null" when absent.</summary>
    public static string GetParamToString(string provider, string param) => ConfigurationText.JsonText(Param(provider, param));

    /// <summary>The value as an int; 0 when absent (logged) or not an int.</summary>
    public static int GetParamToInt(string provider, string param) =>
        Read(provider, param, 0, static v => v.TryGetValue<int>(out var i) ? i : null);

    /// <summary>The value as a float; 0 when absent (logged) or not a number.</summary>
    public static float GetParamFloat(string provider, string param) =>
        Read(provider, param, 0f, static v => v.TryGetValue<float>(out var f) ? f : null);

    /// <summary>The value as a bool; false when absent (logged) or not a bool.</summary>
    public static bool GetParamBool(string provider, string param) =>
        Read(provider, param, false, static v => v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : null);

    /// <summary>
    /// The value as a plain value: a string, a double, a bool, or the node of an object or array (a copy);
    /// the empty string when absent (logged).
    /// </summary>
    public static object GetParamObject(string provider, string param)
    {
        if (Param(provider, param) is not { } node)
        {
            return NotFound(param, string.Empty);
        }

        if (node is not JsonValue value)
        {
            return node.DeepClone();
        }

        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number => value.GetValue<double>(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => value.ToJsonString(),
        };
    }

    /// <summary>A copy of the array value; a new empty array when absent (logged) or not an array.</summary>
    public static JsonArray GetParamJSONArray(string provider, string param)
    {
        var node = Param(provider, param);
        if (node is null)
        {
            return NotFound(param, new JsonArray());
        }

        if (node is JsonArray array)
        {
            return (JsonArray)array.DeepClone();
        }

        return WrongType(provider, param, node, new JsonArray());
    }

    /// <summary>The value at config.<paramref name="param"/> of section <paramref name="provider"/>; loads the configuration first if needed.</summary>
    private static JsonNode? Param(string provider, string param)
    {
        GCCConfigs();
        return ConfigurationText.TryChild(jsonNode, provider, out var section)
            && ConfigurationText.TryChild(section, ConfigurationText.CONFIG, out var config)
            && ConfigurationText.TryChild(config, param, out var value)
                ? value
                : null;
    }

    private static T Read<T>(string provider, string param, T neutral, Func<JsonValue, T?> convert)
        where T : struct
    {
        var node = Param(provider, param);
        if (node is null)
        {
            return NotFound(param, neutral);
        }

        return node is JsonValue value && convert(value) is { } converted ? converted : WrongType(provider, param, node, neutral);
    }

    private static T NotFound<T>(string param, T neutral)
    {
        PlatformLog.Error("Не найден \"" + param + "\" параметр");
        return neutral;
    }

    private static T WrongType<T>(string provider, string param, JsonNode node, T neutral)
    {
        PlatformLog.Error(string.Format(CultureInfo.InvariantCulture, "The configuration value \"{0}\" of \"{1}\" is {2}, not a {3}: {4}",
            param, provider, node.GetValueKind(), typeof(T).Name, node.ToJsonString()));
        return neutral;
    }
}
