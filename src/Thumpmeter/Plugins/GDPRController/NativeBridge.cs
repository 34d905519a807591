namespace GDPRController;

/// <summary>Forwards every consent operation to the one platform bridge, made when the class is first used. Any thread.</summary>
public static class NativeBridge
{
    private static INativeBridge nativeBridge;

    static NativeBridge()
    {
        nativeBridge = new AndroidBridge();
    }

    public static void Activate(string objectName, string handlerMethodName) => nativeBridge.Activate(objectName, handlerMethodName);

    public static void ShowPolicyContent() => nativeBridge.ShowPolicyContent();

    public static void ShowRegisterPolicyContent() => nativeBridge.ShowRegisterPolicyContent();

    public static void AcceptBasePolicy() => nativeBridge.AcceptBasePolicy();

    public static void AcceptRegisterPolicy() => nativeBridge.AcceptRegisterPolicy();

    public static string GetPrivacyUrl() => nativeBridge.GetPrivacyUrl();

    public static string GetEulaUrl() => nativeBridge.GetEulaUrl();

    public static string GetTosUrl() => nativeBridge.GetTosUrl();

    public static string GetBaseText() => nativeBridge.GetBaseText();

    public static string GetRegisterText() => nativeBridge.GetRegisterText();

    public static bool IsPolicyReady() => nativeBridge.IsPolicyReady();

    public static bool IsBasePolicyRequired() => nativeBridge.IsBasePolicyRequired();

    public static bool IsRegisterPolicyRequired() => nativeBridge.IsRegisterPolicyRequired();

    public static bool IsBasePolicyAccepted() => nativeBridge.IsBasePolicyAccepted();

    public static bool IsRegisterPolicyAccepted() => nativeBridge.IsRegisterPolicyAccepted();

    /// <summary>A fresh Android bridge and every bridge's debug lines off, as at process start (tests).</summary>
    internal static void Reset()
    {
        nativeBridge = new AndroidBridge();
        AndroidBridge.DebugMode = false;
        MockBridge.DebugMode = false;
        iOSBridge.DebugMode = false;
        MacBridge.DebugMode = false;
        UWPBridge.DebugMode = false;
    }

    /// <summary>Another bridge in place of the Android one (tests of the other bridges).</summary>
    internal static void UseForTests(INativeBridge bridge) => nativeBridge = bridge;
}
