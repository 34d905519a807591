using Thumpmeter.NativePlugins.Reachability;
using Thumpmeter.Platform.Android;

namespace Thumpmeter.NativePlugins;

/// <summary>Registers the desktop plugins as Java classes. Call once at start-up, before the plugin bootstrap runs.</summary>
public static class DesktopPlugins
{
    /// <summary>Registers every plugin; calling it again changes only the settings.</summary>
    public static void Register(DesktopPluginSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        JavaRegistry.RegisterClass(ReachabilityPlugin.JavaName, typeof(ReachabilityPlugin));
        JavaRegistry.RegisterInterface(ReachabilityPlugin.HandlerInterface, "onMessage");
        ReachabilityPlugin.DefaultUrl = settings.ReachabilityUrl;
    }
}
