using System.Text.Json;
using Thumpmeter.Config;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Localization;

/// <summary>
/// Fills a label, when it starts, with a per-language text of the remote configuration: the node at
/// "offers"/"config" and then <see cref="Path"/>, and in it the child named by the device language's code.
/// Main thread.
/// </summary>
public sealed class AcsTextChanger : Component
{
    public const string DEFAULT_STORAGE_CONFIGS = ConfigurationText.STORAGE_KEY;
    public const string PROVIDER = ConfigurationText.PROVIDER;
    public const string CONFIG = ConfigurationText.CONFIG;

    /// <summary>Keys from the "offers" configuration down to the node holding the per-language texts.</summary>
    public List<string> Path = [];

    public Label? text;

    /// <summary>The last key of <see cref="Path"/> that was found.</summary>
    public string param_congig = string.Empty;

    protected override void Start()
    {
        // At most one request per process; afterwards a configuration text is stored.
        GCCconfigsHandler.GCCConfigs();
        var value = Read(Preferences.GetString(DEFAULT_STORAGE_CONFIGS));
        if (text is null)
        {
            PlatformLog.Warning($"AcsTextChanger on '{SceneObject.Name}' has no label; its text would be '{value}'");
            return;
        }

        text.Text = value;
    }

    private string Read(string configuration)
    {
        JsonDocument? document = null;
        try
        {
            document = string.IsNullOrWhiteSpace(configuration) ? null : JsonDocument.Parse(configuration);
        }
        catch (JsonException e)
        {
            PlatformLog.Error($"The stored configuration '{DEFAULT_STORAGE_CONFIGS}' is not JSON: {e.Message}");
        }

        using (document)
        {
            JsonElement? node = document is not null && Child(document.RootElement, PROVIDER) is { } provider
                ? Child(provider, CONFIG)
                : null;
            if (node is { } found)
            {
                foreach (var key in Path ?? [])
                {
                    if (Child(found, key) is not { } next)
                    {
                        break;
                    }

                    param_congig = key;
                    found = next;
                }

                node = found;
            }
            else
            {
                PlatformLog.Error("Не Найден \"" + param_congig + "\" параметр");
            }

            var code = LanguageCode();
            var chosen = node is { } n ? Child(n, code) ?? (code == "US" ? null : Child(n, "EN")) : null;
            return chosen is { } c ? c.GetRawText().Trim('"') : "null";
        }
    }

    /// <summary>"US" for English in the United States; otherwise the language's code, "EN" for one not in the table.</summary>
    private static string LanguageCode()
    {
        var language = DeviceLanguage.Current;
        if (language == SystemLanguage.English && DeviceLanguage.RegionCode == "US")
        {
            return "US";
        }

        return ConfigLanguages.Code(language) ?? ConfigLanguages.DEFAULT_LANG;
    }

    private static JsonElement? Child(JsonElement node, string key) =>
        node.ValueKind == JsonValueKind.Object && node.TryGetProperty(key, out var child) ? child : null;
}
