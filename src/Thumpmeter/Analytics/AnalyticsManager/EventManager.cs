using Thumpmeter.App;
using Thumpmeter.Plugins.Bridge;
using Thumpmeter.Platform.Logging;

namespace AnalyticsManager;

/// <summary>
/// Facade of the analytics plugin. The bootstrap creates it; it activates the plugin, which sends nothing back.
/// Each operation checks its key argument, forwards the call and then raises one of the instance's three events
/// (on the calling thread; only once the facade exists). Any thread: the banner flow logs from the ads plugin's.
/// </summary>
public sealed class EventManager : PluginFacade<EventManager>
{
    public const string OBJECT_NAME = "AnalyticsManager";

    /// <summary>Custom data keeps at most this many entries: the last ones added.</summary>
    public const int MAX_CUSTOM_DATA = 8;

    static EventManager()
    {
        DebugMode = VerdoResourcesManager.analyticsManagerEnableDebugMode;
        plixLogger = PlixLogger.GetInstance("AnalyticsManager: ");
    }

    /// <summary>Write the facade's error lines; copied from the bootstrap's flag when the class is first used.</summary>
    public static bool DebugMode { get; internal set; }

    /// <summary>The plugin's logger, also used by its Android and iOS bridges.</summary>
    public static PlixLogger plixLogger { get; }

    /// <summary>After <see cref="LogRevenue"/>.</summary>
    public event EmptyEventHandler? RevenueLogEvent;

    /// <summary>After <see cref="LogRevenueWithData"/>.</summary>
    public event EmptyEventHandler? RevenueLogWithDataEvent;

    /// <summary>After the event operations and every user-property operation.</summary>
    public event EmptyEventHandler? LogEventEvent;

    protected override string ObjectName => OBJECT_NAME;

    public static void LogEvent(string logEventName)
    {
        if (Rejected(logEventName, "ERROR! Empty 'logEventName' at Log Event"))
        {
            return;
        }

        NativeBridge.LogEvent(logEventName);
        Instance?.LogEventEvent?.Invoke();
    }

    public static void LogEventWithData(string logEventName, IDictionary<string, string>? data)
    {
        if (Rejected(logEventName, "ERROR! Empty 'logEventName' at Log Event"))
        {
            return;
        }

        NativeBridge.LogEventWithData(logEventName, data);
        Instance?.LogEventEvent?.Invoke();
    }

    /// <summary>
    /// Sends <paramref name="data"/> unless it is null or empty. Beyond <see cref="MAX_CUSTOM_DATA"/> entries the
    /// first ones added are removed from the caller's map, each with a warning, so the last eight go.
    /// </summary>
    public static void SetCustomData(IDictionary<string, string>? data)
    {
        if (data is null || data.Count == 0)
        {
            return;
        }

        if (data.Count > MAX_CUSTOM_DATA)
        {
            foreach (var key in data.Keys.Take(data.Count - MAX_CUSTOM_DATA).ToList())
            {
                data.Remove(key);
                PlatformLog.Warning("Был удален эвент: " + key);
            }
        }

        NativeBridge.SetCustomData(data);
    }

    public static void LogRevenue(string productID, float price, int quantity)
    {
        if (Rejected(productID, "ERROR! Empty 'productID' at Log Revenue"))
        {
            return;
        }

        NativeBridge.LogRevenue(productID, price, quantity);
        Instance?.RevenueLogEvent?.Invoke();
    }

    public static void LogRevenueWithData(string productID, float price, int quantity, string type, string receipt, IDictionary<string, string>? data)
    {
        if (Rejected(productID, "ERROR! Empty 'productID' at Log Revenue With Data")
            || Rejected(type, "ERROR! Empty 'type' at Log Revenue With Data"))
        {
            return;
        }

        NativeBridge.LogRevenueWithData(productID, price, quantity, type, receipt, data);
        Instance?.RevenueLogWithDataEvent?.Invoke();
    }

    public static void SetUserProperty(string property, string value) =>
        UserProperty(property, "Set User Property", () => NativeBridge.SetUserProperty(property, value));

    public static void SetOnceUserProperty(string property, string value) =>
        UserProperty(property, "Set Once User Property", () => NativeBridge.SetOnceUserProperty(property, value));

    public static void UnsetUserProperty(string property) =>
        UserProperty(property, "Unset User Property", () => NativeBridge.UnsetUserProperty(property));

    public static void AddUserProperty(string property, int amount) =>
        UserProperty(property, "Add User Property", () => NativeBridge.AddUserProperty(property, amount));

    public static void AppendUserProperty(string property, string value) =>
        UserProperty(property, "Append User Property", () => NativeBridge.AppendUserProperty(property, value));

    public static void PrependUserProperty(string property, string value) =>
        UserProperty(property, "Prepend User Property", () => NativeBridge.PrependUserProperty(property, value));

    public static void SetUserProperties(string properties)
    {
        if (Rejected(properties, "ERROR! Empty 'properties' at Set User Properties"))
        {
            return;
        }

        NativeBridge.SetUserProperties(properties);
        Instance?.LogEventEvent?.Invoke();
    }

    public static void ApplyUserProperties()
    {
        NativeBridge.ApplyUserProperties();
        Instance?.LogEventEvent?.Invoke();
    }

    public static void ClearUserProperties()
    {
        NativeBridge.ClearUserProperties();
        Instance?.LogEventEvent?.Invoke();
    }

    protected override void Activate() => NativeBridge.Activate(currentObjectName);

    private static void UserProperty(string property, string label, Action forward)
    {
        if (Rejected(property, $"ERROR! Empty 'property' at {label}"))
        {
            return;
        }

        forward();
        Instance?.LogEventEvent?.Invoke();
    }

    /// <summary>True for a null or empty key argument; its error line is written only with <see cref="DebugMode"/> on.</summary>
    private static bool Rejected(string? key, string errorLine)
    {
        if (!string.IsNullOrEmpty(key))
        {
            return false;
        }

        if (DebugMode)
        {
            plixLogger.LogError(errorLine);
        }

        return true;
    }

    /// <summary>No facade, debug lines off, a fresh bridge without its entry class (tests).</summary>
    internal static new void Reset()
    {
        PluginFacade<EventManager>.Reset();
        DebugMode = false;
        AndroidBridge.Reset();
        NativeBridge.Reset();
    }
}
