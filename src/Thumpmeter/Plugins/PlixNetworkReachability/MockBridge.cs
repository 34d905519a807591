/*
 * Answers the reachability operations without a plugin: each one builds its text with
 * ReachabilityLines and hands it to Line, and no message follows, so no Internet event is raised
 * from here.
 */
using Thumpmeter.App;
using Thumpmeter.Plugins.Bridge;

namespace PlixNetworkReachability;

/// <summary>Calls nothing; writes the Android texts as "Call Mock." lines to the platform log while <see cref="DebugMode"/> is on.</summary>
public sealed class MockBridge : INativeBridge
{
    /// <summary>
    /// Copies the flag once, before the class is first used; a later change of the flag does not
    /// reach DebugMode.
    /// </summary>
    static MockBridge()
    {
        DebugMode = VerdoResourcesManager.plixNetworkReachabilityEnableDebugMode;
    }

    public static bool DebugMode { get; internal set; }

    public void Activate(string objectName, string handlerMethodName) =>
        Line(ReachabilityLines.Activate(objectName, handlerMethodName));

    public void CheckInternetAccess() => Line(ReachabilityLines.Check());

    public void CheckInternetAccess(string url) => Line(ReachabilityLines.Check(url));

    public void StartInternetChecking(string url, int timeInterval) => Line(ReachabilityLines.Start(url, timeInterval));

    public void StopInternetChecking() => Line(ReachabilityLines.Stop());

    /// <summary>
    /// DebugMode is read on each call, after the text has been built.
    /// </summary>
    private static void Line(string androidLine) => OtherBridgeLines.Write(OtherBridgeKind.Mock, Internet.plixLogger, DebugMode, androidLine);
}
