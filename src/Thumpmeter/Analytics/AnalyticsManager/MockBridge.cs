using Thumpmeter.App;
using Thumpmeter.Plugins.Bridge;

namespace AnalyticsManager;

/// <summary>Calls nothing; writes the Android texts as "Call Mock." lines to the platform log while <see cref="DebugMode"/> is on.</summary>
public sealed class MockBridge() : LineOnlyBridge(OtherBridgeKind.Mock, () => DebugMode)
{
    static MockBridge()
    {
        DebugMode = VerdoResourcesManager.analyticsManagerEnableDebugMode;
    }

    public static bool DebugMode { get; internal set; }
}
