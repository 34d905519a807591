using System.Text.Json;
using System.Text.Json.Nodes;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Config;

/// <summary>
/// Shows the candidate whose key equals a value of the remote configuration, at "offers"/"config" and then
/// <see cref="Path"/>: read once, when the component starts. Main thread.
/// </summary>
public sealed class ACS_Switcher : Component
{
    public const string DEFAULT_STORAGE_CONFIGS = ConfigurationText.STORAGE_KEY;
    public const string PROVIDER = ConfigurationText.PROVIDER;
    public const string CONFIG = ConfigurationText.CONFIG;

    /// <summary>The candidates with their keys, in the order they are tried.</summary>
    public List<KeyObject> keyPairs = [];

    /// <summary>Shows the first candidate when none matched.</summary>
    public bool UseDefault = true;

    /// <summary>Keys below "offers"/"config" leading to the value.</summary>
    public List<string> Path = [];

    /// <summary>Applies the value as soon as it has been read.</summary>
    public bool UseOnStart = true;

    /// <summary>The value has not been read yet.</summary>
    public bool NeedToPArse = true;

    /// <summary>The value read (or the last key found on the way to it).</summary>
    public string param_congig = string.Empty;

    /// <summary>
    /// Applies <see cref="param_congig"/>: hides the candidates before the first whose key matches, shows that one
    /// and leaves the rest; without a match shows the first candidate if <see cref="UseDefault"/>.
    /// </summary>
    public void CustomOpen()
    {
        foreach (var pair in keyPairs ?? [])
        {
            if (pair?.changeStatus(param_congig) == true)
            {
                return;
            }
        }

        if (UseDefault && keyPairs is [var first, ..])
        {
            first?.changeStatus(true);
        }
    }

    protected override void Start()
    {
        if (!NeedToPArse)
        {
            return;
        }

        GCCconfigsHandler.GCCConfigs();
        try
        {
            var root = ConfigurationText.ReadStored();
            param_congig = string.Empty;
            if (ConfigurationText.TryOffersConfig(root, out var config))
            {
                param_congig = ValueText(ConfigurationText.Walk(config, Path, ref param_congig));
            }
            else
            {
                PlatformLog.Error("Не Найден \"" + param_congig + "\" параметр");
            }
        }
        catch (Exception)
        {
            // A value that cannot be read leaves whatever was read so far.
        }

        NeedToPArse = false;
        if (UseOnStart)
        {
            CustomOpen();
        }
    }

    /// <summary>A string as it is, a number or boolean as its text, anything else (object, array, null) as the empty string.</summary>
    private static string ValueText(JsonNode? node) =>
        node is JsonValue value
            ? value.GetValueKind() switch
            {
                JsonValueKind.String => value.GetValue<string>(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.ToJsonString(),
                _ => string.Empty,
            }
            : string.Empty;
}
