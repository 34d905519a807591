using Thumpmeter.App;
using Thumpmeter.Plugins.Bridge;

namespace PlixNetworkReachability;

/// <summary>
/// Facade of the network reachability plugin. The bootstrap creates it; it activates the plugin and turns the
/// plugin's messages into the static events below. The events are raised on the plugin's thread, never the
/// main thread: a listener that touches the scene wraps itself with <see cref="MainThreadRelay"/>. Listeners
/// may be added and removed on any thread (the add and remove are atomic).
/// </summary>
public sealed class Internet : PluginFacade<Internet>
{
    public const string OBJECT_NAME = "PlixNetworkReachability";
    public const string HANDLER_NAME = "onInternetHandler";

    public const string CONNECTION_SUCCEEDED = "connectionSucceeded";
    public const string CONNECTION_NOT_ESTABLISHED = "connectionNotEstablished";
    public const string CONNECTION_STATE_CHANGED = "connectionStateChanged";

    static Internet()
    {
        DebugMode = VerdoResourcesManager.plixNetworkReachabilityEnableDebugMode;
        plixLogger = PlixLogger.GetInstance("PlixNetworkReachability: ");
    }

    /// <summary>Write the facade's debug lines; copied from the bootstrap's flag when the class is first used.</summary>
    public static bool DebugMode { get; internal set; }

    /// <summary>The plugin's logger, also used by its Android and iOS bridges.</summary>
    public static PlixLogger plixLogger { get; }

    /// <summary>"connectionSucceeded": the plugin reached its address.</summary>
    public static event Action? ConnectionSucceeded;

    /// <summary>"connectionNotEstablished", with the plugin's data (why).</summary>
    public static event Action<string>? ConnectionNotEstablished;

    /// <summary>"connectionStateChanged", with the plugin's data (the new state).</summary>
    public static event Action<string>? ConnectionStateChanged;

    protected override string ObjectName => OBJECT_NAME;

    public static void CheckInternetAccess() => NativeBridge.CheckInternetAccess();

    public static void CheckInternetAccess(string url) => NativeBridge.CheckInternetAccess(url);

    public static void StartInternetChecking(string url, int timeInterval) => NativeBridge.StartInternetChecking(url, timeInterval);

    public static void StopInternetChecking() => NativeBridge.StopInternetChecking();

    /// <summary>A message of the plugin, on the plugin's thread: the message's debug line, then its event.</summary>
    public static void onPlixNetworkReachabilityHandler(string messageName, string messageData)
    {
        switch (messageName)
        {
            case CONNECTION_SUCCEEDED:
                Debug("Ready to connect event successfully processed");
                ConnectionSucceeded?.Invoke();
                break;
            case CONNECTION_NOT_ESTABLISHED:
                Debug("Not ready to connect event successfully processed: " + messageData);
                ConnectionNotEstablished?.Invoke(messageData);
                break;
            case CONNECTION_STATE_CHANGED:
                Debug("The state of the Internet connection has changed to: " + messageData);
                ConnectionStateChanged?.Invoke(messageData);
                break;
        }
    }

    protected override void Activate() => NativeBridge.Activate(currentObjectName, HANDLER_NAME);

    private static void Debug(string line)
    {
        if (DebugMode)
        {
            plixLogger.Log(line);
        }
    }

    /// <summary>No facade, no listeners, debug lines off, a fresh bridge (tests).</summary>
    internal static new void Reset()
    {
        PluginFacade<Internet>.Reset();
        DebugMode = false;
        ConnectionSucceeded = null;
        ConnectionNotEstablished = null;
        ConnectionStateChanged = null;
        NativeBridge.Reset();
    }
}
