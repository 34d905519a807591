using Thumpmeter.App;
using Thumpmeter.Plugins.Bridge;

namespace AnalyticsManager;

/// <summary>Calls nothing; writes the Android texts as "Call macOS." lines to the platform log while <see cref="DebugMode"/> is on.</summary>
public sealed class MacBridge() : LineOnlyBridge(OtherBridgeKind.Mac, () => DebugMode)
{
    static MacBridge()
    {
        DebugMode = VerdoResourcesManager.analyticsManagerEnableDebugMode;
    }

    public static bool DebugMode { get; internal set; }
}
