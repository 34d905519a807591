using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Views.Windows;

/// <summary>Finds window assets in a list set in the scene.</summary>
public class LoadWindowInspector : Component, ILoadableWindow
{
    public List<WindowAsset> WindowsForScene { get; set; } = new();

    /// <summary>The one entry with the id (ordinal); null when there is none or when the id is listed twice.</summary>
    public WindowAsset? GetWindowAsset(string idWindow)
    {
        WindowAsset? found = null;
        var count = 0;
        foreach (var asset in WindowsForScene)
        {
            if (asset is not null && string.Equals(asset.Id, idWindow, StringComparison.Ordinal))
            {
                found ??= asset;
                count++;
            }
        }

        if (count > 1)
        {
            // Two windows under one id cannot both be found by name; refuse rather than guess.
            PlatformLog.Error($"Window id \"{idWindow}\" is listed {count} times in WindowsForScene of '{Name}'");
            return null;
        }

        return found;
    }
}
