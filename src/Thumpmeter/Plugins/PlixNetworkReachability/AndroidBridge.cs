using Thumpmeter.App;
using Thumpmeter.Plugins.Bridge;

namespace PlixNetworkReachability;

/// <summary>
/// The reachability operations as static calls of the plugin's Java entry class. The class reference is made on
/// first use outside the guard (a missing class throws to the caller); every call is guarded, and its debug line
/// follows while <see cref="DebugMode"/> is on. Any thread.
/// </summary>
public sealed class AndroidBridge : INativeBridge
{
    public const string ACTIVATE = "setDelegateHandler";
    public const string CHECK_INTERNET_ACCESS = "checkInternetAccess";
    public const string START_INTERNET_CHECKING = "startInternetChecking";
    public const string STOP_INTERNET_CHECKING = "stopInternetChecking";

    /// <summary>The plugin's entry class.</summary>
    public const string JAVA_CLASS_NAME = "net.thumpmeter.plugins.reachability.ReachabilityPlugin";

    /// <summary>The plugin's message-handler interface.</summary>
    public const string HANDLER_INTERFACE = "net.thumpmeter.plugins.reachability.ReachabilityHandler";

    /// <summary>Prefix of the line written after each message.</summary>
    public const string MESSAGE_LINE_PREFIX = "PlixNetwork Reachability. ";

    private readonly JavaEntryClass playerActivityContext = new(JAVA_CLASS_NAME);

    static AndroidBridge()
    {
        DebugMode = VerdoResourcesManager.plixNetworkReachabilityEnableDebugMode;
    }

    /// <summary>Write the debug and message lines; copied from the bootstrap's flag when the class is first used.</summary>
    public static bool DebugMode { get; internal set; }

    private static PlixLogger Logger => Internet.plixLogger;

    public void Activate(string objectName, string handlerMethodName)
    {
        var entry = playerActivityContext.Require();
        GuardedCall.Run(Logger, () => entry.CallStatic(ACTIVATE, new JavaMessageHandler()));
        Debug(ReachabilityLines.Activate(objectName, handlerMethodName));
    }

    public void CheckInternetAccess() => Call(CHECK_INTERNET_ACCESS, ReachabilityLines.Check());

    public void CheckInternetAccess(string url) => Call(CHECK_INTERNET_ACCESS, ReachabilityLines.Check(url), url);

    public void StartInternetChecking(string url, int timeInterval) =>
        Call(START_INTERNET_CHECKING, ReachabilityLines.Start(url, timeInterval), url, timeInterval);

    public void StopInternetChecking() => Call(STOP_INTERNET_CHECKING, ReachabilityLines.Stop());

    private void Call(string method, string debugLine, params object?[] arguments)
    {
        var entry = playerActivityContext.Require();
        GuardedCall.Run(Logger, () => entry.CallStatic(method, arguments));
        Debug(debugLine);
    }

    private static void Debug(string line)
    {
        if (DebugMode)
        {
            Logger.Log(line);
        }
    }

    /// <summary>The app's side of the plugin's message-handler interface: messages go to <see cref="Internet"/>.</summary>
    public sealed class JavaMessageHandler()
        : PluginMessageProxy(HANDLER_INTERFACE, Internet.onPlixNetworkReachabilityHandler, Logger, MESSAGE_LINE_PREFIX, () => DebugMode);
}
