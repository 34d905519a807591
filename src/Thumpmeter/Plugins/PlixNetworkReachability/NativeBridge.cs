namespace PlixNetworkReachability;

/// <summary>Forwards every reachability operation to the one platform bridge, made when the class is first used. Any thread.</summary>
public static class NativeBridge
{
    private static INativeBridge nativeBridge;

    static NativeBridge()
    {
        nativeBridge = new AndroidBridge();
    }

    public static void Activate(string objectName, string handlerMethodName) => nativeBridge.Activate(objectName, handlerMethodName);

    public static void CheckInternetAccess() => nativeBridge.CheckInternetAccess();

    public static void CheckInternetAccess(string url) => nativeBridge.CheckInternetAccess(url);

    public static void StartInternetChecking(string url, int timeInterval) => nativeBridge.StartInternetChecking(url, timeInterval);

    public static void StopInternetChecking() => nativeBridge.StopInternetChecking();

    /// <summary>A fresh Android bridge and every bridge's debug lines off, as at process start (tests).</summary>
    internal static void Reset()
    {
        nativeBridge = new AndroidBridge();
        AndroidBridge.DebugMode = false;
        MockBridge.DebugMode = false;
        iOSBridge.DebugMode = false;
        MacBridge.DebugMode = false;
    }
}
