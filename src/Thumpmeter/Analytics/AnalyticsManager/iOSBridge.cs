using Thumpmeter.App;
using Thumpmeter.Plugins.Bridge;

namespace AnalyticsManager;

/// <summary>Calls nothing; writes the Android texts as "Call iOS." lines through the facade's logger while <see cref="DebugMode"/> is on.</summary>
public sealed class iOSBridge : LinesOnlyBridge
{
    static iOSBridge()
    {
        DebugMode = VerdoResourcesManager.analyticsManagerEnableDebugMode;
    }

    public static bool DebugMode { get; internal set; }

    protected override void Line(string androidLine) => OtherBridgeLines.Write(OtherBridgeKind.iOS, EventManager.plixLogger, DebugMode, androidLine);
}
