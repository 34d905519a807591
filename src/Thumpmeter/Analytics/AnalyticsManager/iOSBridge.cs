using Thumpmeter.App;
using Thumpmeter.Plugins.Bridge;

namespace AnalyticsManager;

/// <summary>Calls nothing; writes the Android texts as "Call iOS." lines through the facade's logger while <see cref="DebugMode"/> is on.</summary>
public sealed class iOSBridge() : LineOnlyBridge(OtherBridgeKind.iOS, () => DebugMode)
{
    static iOSBridge()
    {
        DebugMode = VerdoResourcesManager.analyticsManagerEnableDebugMode;
    }

    public static bool DebugMode { get; internal set; }
}
