using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Config;

/// <summary>A component fed by the JSON that a <see cref="CustomDataParser"/> fetches. Main thread.</summary>
public abstract class AcsParseData : Component
{
    public CustomDataParser? customDataParser;

    /// <summary>The JSON text last fetched, single quotes removed and trimmed.</summary>
    public string valueBase = string.Empty;

    /// <summary>Fetches the element (keeping the previous value when that fails) and applies it.</summary>
    public void StartInit()
    {
        try
        {
            valueBase = customDataParser!.GetElement().Replace("'", string.Empty, StringComparison.Ordinal).Trim();
        }
        catch (Exception e)
        {
            PlatformLog.Warning($"{GetType().Name} on '{SceneObject.Name}' could not fetch its configuration value: {e.Message}");
        }

        SetValue(valueBase);
    }

    public abstract void SetValue(string valueBase);
}
