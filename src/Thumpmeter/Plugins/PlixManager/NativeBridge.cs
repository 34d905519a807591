namespace PlixManager;

/// <summary>Forwards every ads operation to the one platform bridge, made when the class is first used. Any thread.</summary>
public static class NativeBridge
{
    private static INativeBridge nativeBridge;

    static NativeBridge()
    {
        nativeBridge = new AndroidBridge();
    }

    public static void Activate(string objectName, string handlerMethodName) => nativeBridge.Activate(objectName, handlerMethodName);

    public static void PresentStandardBannerWithParameters(string bannerParameters) => nativeBridge.PresentStandardBannerWithParameters(bannerParameters);

    public static bool IsContentReadyForEventWithName(string eventName, string eventParameters) =>
        nativeBridge.IsContentReadyForEventWithName(eventName, eventParameters);

    public static void DismissStandardBanner() => nativeBridge.DismissStandardBanner();

    public static bool IsRewardedVideoReadyToShow() => nativeBridge.IsRewardedVideoReadyToShow();

    public static void SetAdStatus(string activityValue) => nativeBridge.SetAdStatus(activityValue);

    public static string GetAdStatus() => nativeBridge.GetAdStatus();

    public static void CloseInternalContent() => nativeBridge.CloseInternalContent();

    /// <summary>A fresh Android bridge and every bridge's debug lines off, as at process start (tests).</summary>
    internal static void Reset()
    {
        nativeBridge = new AndroidBridge();
        AndroidBridge.DebugMode = false;
        MockBridge.DebugMode = false;
        iOSBridge.DebugMode = false;
        MacBridge.DebugMode = false;
    }

    /// <summary>Another bridge in place of the Android one (tests of the other bridges).</summary>
    internal static void UseForTests(INativeBridge bridge) => nativeBridge = bridge;
}
