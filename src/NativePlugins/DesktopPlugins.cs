using Thumpmeter.NativePlugins.Analytics;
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
        JavaRegistry.RegisterClass(AnalyticsPlugin.JavaName, typeof(AnalyticsPlugin));
    }

    /// <summary>
    /// At the program's end, after the quit hooks: the plugins finish what they were given (the analytics events
    /// reach their file). False if that took longer than <paramref name="timeout"/>.
    /// </summary>
    public static bool Flush(TimeSpan timeout) => AnalyticsPlugin.Flush(timeout);
}
