/*
 * Static entry point to analytics: each public method passes its arguments unchanged to the single
 * INativeBridge held in a static field. The static constructor fills that field with an
 * AndroidBridge, so callers need no set-up call. Reset and UseForTests swap the bridge, and later
 * calls go to the new one at once.
 */
namespace AnalyticsManager;

/// <summary>Forwards every analytics operation to the one platform bridge, made when the class is first used. Any thread.</summary>
public static class NativeBridge
{
    /// <summary>
    /// Not readonly, because Reset and UseForTests assign it again after the static constructor has
    /// run.
    /// </summary>
    private static INativeBridge nativeBridge;

    /// <summary>
    /// The runtime runs this once, before the first use of a member, and makes other threads wait
    /// until it ends. If the AndroidBridge constructor threw, every later use of this class would
    /// fail with a TypeInitializationException.
    /// </summary>
    static NativeBridge()
    {
        nativeBridge = new AndroidBridge();
    }

    public static void Activate(string objectName) => nativeBridge.Activate(objectName);

    public static void LogEvent(string logEventName) => nativeBridge.LogEvent(logEventName);

    public static void LogEventWithData(string logEventName, IDictionary<string, string>? data) => nativeBridge.LogEventWithData(logEventName, data);

    public static void SetCustomData(IDictionary<string, string>? data) => nativeBridge.SetCustomData(data);

    public static void LogRevenue(string productID, float price, int quantity) => nativeBridge.LogRevenue(productID, price, quantity);

    public static void LogRevenueWithData(string productID, float price, int quantity, string type, string receipt, IDictionary<string, string>? data) =>
        nativeBridge.LogRevenueWithData(productID, price, quantity, type, receipt, data);

    public static void SetUserProperty(string property, string value) => nativeBridge.SetUserProperty(property, value);

    public static void SetOnceUserProperty(string property, string value) => nativeBridge.SetOnceUserProperty(property, value);

    public static void UnsetUserProperty(string property) => nativeBridge.UnsetUserProperty(property);

    public static void AddUserProperty(string property, int amount) => nativeBridge.AddUserProperty(property, amount);

    public static void AppendUserProperty(string property, string value) => nativeBridge.AppendUserProperty(property, value);

    public static void PrependUserProperty(string property, string value) => nativeBridge.PrependUserProperty(property, value);

    public static void SetUserProperties(string properties) => nativeBridge.SetUserProperties(properties);

    public static void ApplyUserProperties() => nativeBridge.ApplyUserProperties();

    public static void ClearUserProperties() => nativeBridge.ClearUserProperties();

    /// <summary>A fresh Android bridge and every bridge's debug lines off, as at process start (tests).</summary>
    internal static void Reset()
    {
        // Also drops a bridge that UseForTests put in, so one test's bridge does not reach the
        // next.
        nativeBridge = new AndroidBridge();
        AndroidBridge.DebugMode = false;
        // Touching MockBridge or iOSBridge for the first time runs its static constructor, which
        // loads DebugMode from VerdoResourcesManager. The assignment of false comes after that, so
        // the loaded value cannot return later in the process.
        MockBridge.DebugMode = false;
        iOSBridge.DebugMode = false;
        MacBridge.DebugMode = false;
    }

    /// <summary>Puts <paramref name="bridge"/> in place of the Android bridge (tests of the other bridges).</summary>
    internal static void UseForTests(INativeBridge bridge) => nativeBridge = bridge;
}
