using Thumpmeter.App;
using Thumpmeter.Platform.Android;
using Thumpmeter.Plugins.Bridge;

namespace AnalyticsManager;

/// <summary>
/// The analytics operations as static calls of the plugin's Java entry class. The class reference is made only
/// by <see cref="Activate"/>; until then every operation skips its Java call. Each call is guarded, a data map
/// passes as a java.util.HashMap, and the debug line follows the call while <see cref="DebugMode"/> is on. Any
/// thread: the banner flow logs from the ads plugin's thread.
/// </summary>
public sealed class AndroidBridge : INativeBridge
{
    public const string LOG_EVENT = "logEvent";
    public const string LOG_EVENT_WITH_DATA = "logEventWithData";
    public const string SET_CUSTOM_DATA = "setCustomData";
    public const string LOG_REVENUE = "logRevenue";
    public const string LOG_REVENUE_WITH_DATA = "logRevenueWithData";
    public const string SET_USER_PROPERTY = "setUserProperty";
    public const string SET_ONCE_USER_PROPERTY = "setOnceUserProperty";
    public const string UNSET_USER_PROPERTY = "unsetUserProperty";
    public const string ADD_USER_PROPERTY = "addUserProperty";
    public const string APPEND_USER_PROPERTY = "appendUserProperty";
    public const string PREPEND_USER_PROPERTY = "prependUserProperty";
    public const string SET_USER_PROPERTIES = "setUserProperties";
    public const string APPLY_USER_PROPERTIES = "applyUserProperties";
    public const string CLEAR_USER_PROPERTIES = "clearUserProperties";

    /// <summary>The plugin's entry class.</summary>
    public const string JAVA_CLASS_NAME = "net.thumpmeter.plugins.analytics.AnalyticsPlugin";

    /// <summary>JVM signature of java.util.HashMap.put.</summary>
    public const string PUT_SIGNATURE = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    private static JavaClass? eventGeneratorReference;

    static AndroidBridge()
    {
        DebugMode = VerdoResourcesManager.analyticsManagerEnableDebugMode;
    }

    /// <summary>Write the debug lines; copied from the bootstrap's flag when the class is first used.</summary>
    public static bool DebugMode { get; internal set; }

    /// <summary>The plugin's entry class once <see cref="Activate"/> made it; null before (and after a failed activation).</summary>
    public static JavaClass? eventGenerator => Volatile.Read(ref eventGeneratorReference);

    private static PlixLogger Logger => EventManager.plixLogger;

    public void Activate(string objectName)
    {
        GuardedCall.Run(Logger, () => Interlocked.Exchange(ref eventGeneratorReference, new JavaClass(JAVA_CLASS_NAME))?.Dispose());
        GuardedCall.Run(Logger, () =>
        {
            // Looked up as the native side expects its activity to exist; not used further.
            using var player = new JavaClass(JavaPlayer.ClassName);
            using var activity = player.GetStatic<JavaObject>(JavaPlayer.CurrentActivityField);
        });
        Debug(AnalyticsLines.Activate(objectName));
    }

    public void LogEvent(string logEventName) => Call(LOG_EVENT, AnalyticsLines.LogEvent(logEventName), null, logEventName);

    public void LogEventWithData(string logEventName, IDictionary<string, string>? data) =>
        Call(LOG_EVENT_WITH_DATA, AnalyticsLines.LogEventWithData(logEventName, data), data, logEventName);

    public void SetCustomData(IDictionary<string, string>? data) => Call(SET_CUSTOM_DATA, AnalyticsLines.SetCustomData(data), data);

    public void LogRevenue(string productID, float price, int quantity) =>
        Call(LOG_REVENUE, AnalyticsLines.LogRevenue(productID, price, quantity), null, productID, price, quantity);

    public void LogRevenueWithData(string productID, float price, int quantity, string type, string receipt, IDictionary<string, string>? data) =>
        Call(LOG_REVENUE_WITH_DATA, AnalyticsLines.LogRevenueWithData(productID, price, quantity, type, receipt, data), data,
            productID, price, quantity, type, receipt);

    public void SetUserProperty(string property, string value) =>
        Call(SET_USER_PROPERTY, AnalyticsLines.SetUserProperty(property, value), null, property, value);

    public void SetOnceUserProperty(string property, string value) =>
        Call(SET_ONCE_USER_PROPERTY, AnalyticsLines.SetOnceUserProperty(property, value), null, property, value);

    public void UnsetUserProperty(string property) => Call(UNSET_USER_PROPERTY, AnalyticsLines.UnsetUserProperty(property), null, property);

    public void AddUserProperty(string property, int amount) =>
        Call(ADD_USER_PROPERTY, AnalyticsLines.AddUserProperty(property, amount), null, property, amount);

    public void AppendUserProperty(string property, string value) =>
        Call(APPEND_USER_PROPERTY, AnalyticsLines.AppendUserProperty(property, value), null, property, value);

    public void PrependUserProperty(string property, string value) =>
        Call(PREPEND_USER_PROPERTY, AnalyticsLines.PrependUserProperty(property, value), null, property, value);

    public void SetUserProperties(string properties) => Call(SET_USER_PROPERTIES, AnalyticsLines.SetUserProperties(properties), null, properties);

    public void ApplyUserProperties() => Call(APPLY_USER_PROPERTIES, AnalyticsLines.ApplyUserProperties(), null);

    public void ClearUserProperties() => Call(CLEAR_USER_PROPERTIES, AnalyticsLines.ClearUserProperties(), null);

    /// <summary>Forgets the entry class (tests: a process before activation).</summary>
    internal static void Reset() => Interlocked.Exchange(ref eventGeneratorReference, null)?.Dispose();

    /// <summary>
    /// Calls <paramref name="method"/> with <paramref name="arguments"/> and, when <paramref name="data"/> is given
    /// (even empty), the map as the last argument; then writes <paramref name="debugLine"/>.
    /// </summary>
    private static void Call(string method, string debugLine, IDictionary<string, string>? data, params object?[] arguments)
    {
        var entry = eventGenerator;
        if (entry is not null)
        {
            var withMap = method is LOG_EVENT_WITH_DATA or SET_CUSTOM_DATA or LOG_REVENUE_WITH_DATA;
            GuardedCall.Run(Logger, () =>
            {
                if (!withMap)
                {
                    entry.CallStatic(method, arguments);
                    return;
                }

                JavaObject? map = null;
                try
                {
                    map = ToHashMap(data);
                    entry.CallStatic(method, [.. arguments, map]);
                }
                finally
                {
                    map?.Dispose();
                }
            });
        }

        Debug(debugLine);
    }

    /// <summary>A new java.util.HashMap with the entries in the map's order; each key and value passes as a java.lang.String.</summary>
    private static JavaObject ToHashMap(IDictionary<string, string>? data)
    {
        var map = new JavaObject(JavaRegistry.HashMapClass);
        try
        {
            using var mapClass = new JavaClass(JavaRegistry.HashMapClass);
            var put = mapClass.GetMethodID("put", PUT_SIGNATURE);
            foreach (var (key, value) in data ?? new Dictionary<string, string>())
            {
                using var javaKey = new JavaObject(JavaRegistry.StringClass, key);
                using var javaValue = new JavaObject(JavaRegistry.StringClass, value);
                map.Call(put, javaKey, javaValue)?.Dispose();
            }

            return map;
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    private static void Debug(string line)
    {
        if (DebugMode)
        {
            Logger.Log(line);
        }
    }
}
