using Thumpmeter.App;
using Thumpmeter.Plugins.Bridge;

namespace PlixManager;

/// <summary>Calls nothing; writes the Android texts as "Call iOS." lines through the facade's logger while <see cref="DebugMode"/> is on.</summary>
public sealed class iOSBridge() : LineOnlyBridge(OtherBridgeKind.iOS, () => DebugMode)
{
    static iOSBridge()
    {
        DebugMode = VerdoResourcesManager.plixManagerEnableDebugMode;
    }

    public static bool DebugMode { get; internal set; }

    /// <summary>A message of the plugin: the facade's handler first, then the message line.</summary>
    public static void OnMessage(string messageName, string messageData) =>
        OtherBridgeLines.Message(OtherBridgeKind.iOS, Manager.onManagerHandler, Manager.plixLogger, DebugMode,
            AndroidBridge.MESSAGE_LINE_PREFIX, messageName, messageData);
}
