using Thumpmeter.App;
using Thumpmeter.Plugins.Bridge;

namespace PlixNetworkReachability;

/// <summary>Calls nothing; writes the Android texts as "Call iOS." lines through the facade's logger while <see cref="DebugMode"/> is on.</summary>
public sealed class iOSBridge : INativeBridge
{
    static iOSBridge()
    {
        DebugMode = VerdoResourcesManager.plixNetworkReachabilityEnableDebugMode;
    }

    public static bool DebugMode { get; internal set; }

    /// <summary>A message of the plugin: the facade's handler first, then the message line.</summary>
    public static void OnMessage(string messageName, string messageData) =>
        OtherBridgeLines.Message(OtherBridgeKind.iOS, Internet.onPlixNetworkReachabilityHandler, Internet.plixLogger, DebugMode,
            AndroidBridge.MESSAGE_LINE_PREFIX, messageName, messageData);

    public void Activate(string objectName, string handlerMethodName) =>
        Line(ReachabilityLines.Activate(objectName, handlerMethodName));

    public void CheckInternetAccess() => Line(ReachabilityLines.Check());

    public void CheckInternetAccess(string url) => Line(ReachabilityLines.Check(url));

    public void StartInternetChecking(string url, int timeInterval) => Line(ReachabilityLines.Start(url, timeInterval));

    public void StopInternetChecking() => Line(ReachabilityLines.Stop());

    private static void Line(string androidLine) => OtherBridgeLines.Write(OtherBridgeKind.iOS, Internet.plixLogger, DebugMode, androidLine);
}
