/*
 * Turns each static call into one line of text and keeps the lines, in call order, in a single
 * static list that tests read back through Calls. The public methods hand their own name and
 * arguments to Record, which formats them, stores the line and then throws if Throw is set. The
 * list and the switch are static, so they outlive a single test; Reset puts both back and has to
 * run before a test that counts on a clean start.
 */
using System.Globalization;
using Thumpmeter.Platform.Android;

namespace Thumpmeter.Tests.Analytics;

/// <summary>A stand-in for the analytics plugin's Java class: records each call with its arguments as text, throws when told to.</summary>
public static class FakeAnalyticsPlugin
{
    private static readonly List<string> CallList = [];

    public static volatile bool Throw;

    public static IReadOnlyList<string> Calls
    {
        get
        {
            lock (CallList)
            {
                // The copy is made under the lock, so a caller can walk it while another thread
                // records; it does not grow with later calls.
                return CallList.ToArray();
            }
        }
    }

    public static void Reset()
    {
        lock (CallList)
        {
            CallList.Clear();
        }

        Throw = false;
    }

    public static void logEvent(string logEventName) => Record("logEvent", logEventName);

    public static void logEventWithData(string logEventName, JavaHashMap data) => Record("logEventWithData", logEventName, data);

    public static void setCustomData(JavaHashMap data) => Record("setCustomData", data);

    public static void logRevenue(string productID, float price, int quantity) => Record("logRevenue", productID, price, quantity);

    public static void logRevenueWithData(string productID, float price, int quantity, string type, string receipt, JavaHashMap data) =>
        Record("logRevenueWithData", productID, price, quantity, type, receipt, data);

    public static void setUserProperty(string property, string value) => Record("setUserProperty", property, value);

    public static void setOnceUserProperty(string property, string value) => Record("setOnceUserProperty", property, value);

    public static void unsetUserProperty(string property) => Record("unsetUserProperty", property);

    public static void addUserProperty(string property, int amount) => Record("addUserProperty", property, amount);

    public static void appendUserProperty(string property, string value) => Record("appendUserProperty", property, value);

    public static void prependUserProperty(string property, string value) => Record("prependUserProperty", property, value);

    public static void setUserProperties(string properties) => Record("setUserProperties", properties);

    public static void applyUserProperties() => Record("applyUserProperties");

    public static void clearUserProperties() => Record("clearUserProperties");

    private static void Record(string method, params object?[] arguments)
    {
        // The type tags make a wrong overload visible: 2f is written "float 2" but 2 is "int 2".
        // The invariant culture keeps 1.5 from turning into "1,5" on some machines.
        var text = string.Join(" | ", arguments.Select(a => a switch
        {
            JavaHashMap map => "{" + string.Join(", ", map.Entries().Select(e => $"{e.Key}={e.Value}")) + "}",
            float f => "float " + f.ToString(CultureInfo.InvariantCulture),
            int i => "int " + i.ToString(CultureInfo.InvariantCulture),
            null => "null",
            _ => a.ToString(),
        }));
        lock (CallList)
        {
            CallList.Add(arguments.Length == 0 ? method : method + " " + text);
        }

        // Checked after the line is stored, so a call that throws still shows up in Calls.
        if (Throw)
        {
            throw new InvalidOperationException("plugin broken");
        }
    }
}
