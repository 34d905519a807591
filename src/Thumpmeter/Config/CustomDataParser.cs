using System.Text.Json.Nodes;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Config;

/// <summary>Fetches the JSON of the remote configuration at a slash-separated path below "offers"/"config". Main thread.</summary>
public sealed class CustomDataParser : Component
{
    public const string PROVIDER = ConfigurationText.PROVIDER;
    public const string CONFIG = ConfigurationText.CONFIG;
    public const string DEFAULT_STORAGE_CONFIGS = ConfigurationText.STORAGE_KEY;

    /// <summary>The path, keys separated by "/"; an empty part is a key too.</summary>
    public string dataLink = string.Empty;

    /// <summary>The full key list of the last parse, "offers" and "config" first.</summary>
    public List<string> dataLinkArray = [];

    /// <summary>The node reached; null when the path does not exist (or leads to a JSON null).</summary>
    public JsonNode? currentJson;

    private bool _found;

    /// <summary>Loads the configuration if needed and walks to <paramref name="dataPath"/>.</summary>
    public void Parse(string dataPath)
    {
        GCCconfigsHandler.GCCConfigs();
        dataLinkArray = [PROVIDER, CONFIG, .. (dataPath ?? string.Empty).Split('/')];
        var node = ConfigurationText.ReadStored();
        _found = node is not null;
        foreach (var key in dataLinkArray)
        {
            if (!ConfigurationText.TryChild(node, key, out node))
            {
                _found = false;
                break;
            }
        }

        currentJson = _found ? node : null;
    }

    /// <summary>The JSON text at <see cref="dataLink"/> ("null" when it does not exist); a missing node is looked up again.</summary>
    public string GetElement()
    {
        if (!_found)
        {
            Parse(dataLink);
        }

        return ConfigurationText.JsonText(currentJson);
    }
}
