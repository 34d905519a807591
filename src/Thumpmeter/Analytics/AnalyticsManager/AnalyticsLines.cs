/*
 * Builds the one-line texts that AndroidBridge hands to its debug log, one builder for each bridge
 * operation. Most builders format their arguments into a detail and pass it to Line, which puts
 * the common prefix and the operation's label in front; data maps become JSON on the way. The
 * bridge builds the text before its guarded Java call and even while debug mode is off, so an
 * exception thrown here would reach the caller and the Java call would not be made. No state
 * changes between calls, so any thread may use it.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace AnalyticsManager;

/// <summary>The debug texts of the analytics operations, in the Android bridge's words.</summary>
internal static class AnalyticsLines
{
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Activate(string objectName) => "Call Android. Activate: " + objectName;

    public static string LogEvent(string logEventName) => Line("Log Event", F("Log Event Name: {0}", logEventName));

    /// <summary>
    /// The word data appears twice, since Data adds its own prefix: event Open with a=b ends in
    /// Data: data: {"a":"b"}.
    /// </summary>
    public static string LogEventWithData(string logEventName, IDictionary<string, string>? data) =>
        Line("Log Event With Data", F("Log Event Name: {0}, Data: {1}", logEventName, Data(data)));

    /// <summary>
    /// Bypasses Line and Data: the label carries its own comma, and the JSON follows a single Data:
    /// prefix.
    /// </summary>
    public static string SetCustomData(IDictionary<string, string>? data) =>
        F("Call Android. {0} {1}", "Set Custom Data,", F("Data: {0}", Json(data)));

    /// <summary>
    /// A price of 0.99 reads 0.99 even where the device's language writes a decimal comma.
    /// </summary>
    public static string LogRevenue(string productID, float price, int quantity) =>
        Line("Log Revenue", F("ProductID: {0}, Price: {1}, Quantity: {2}", productID, price, quantity));

    public static string LogRevenueWithData(string productID, float price, int quantity, string type, string receipt, IDictionary<string, string>? data) =>
        Line("Log Revenue With Data", F("ProductID: {0}, Price: {1}, Quantity: {2}, Type: {3}, Receipt: {4}, Data: {5}",
            productID, price, quantity, type, receipt, Data(data)));

    public static string SetUserProperty(string property, string value) => Line("Set User Property", F("Property: {0}, Value: {1}", property, value));

    public static string SetOnceUserProperty(string property, string value) => Line("Set Once User Property", F("Property: {0}, Value: {1}", property, value));

    public static string UnsetUserProperty(string property) => Line("Unset User Property", F("Property: {0}", property));

    public static string AddUserProperty(string property, int amount) => Line("Add User Property", F("Property: {0}, Amount: {1}", property, amount));

    public static string AppendUserProperty(string property, string value) => Line("Append User Property", F("Property: {0}, Value: {1}", property, value));

    public static string PrependUserProperty(string property, string value) => Line("Prepend User Property", F("Property: {0}, Value: {1}", property, value));

    /// <summary>
    /// The string is shown as received, neither parsed nor re-encoded.
    /// </summary>
    public static string SetUserProperties(string properties) => Line("Set User Properties", F("Properties: {0}", properties));

    public static string ApplyUserProperties() => "Call Android. Apply User Properties";

    public static string ClearUserProperties() => "Call Android. Clear User Properties";

    /// <summary>The map as one JSON object of string members; no map is an empty object.</summary>
    public static string Json(IDictionary<string, string>? data) => JsonSerializer.Serialize(data ?? new Dictionary<string, string>(), Compact);

    private static string Data(IDictionary<string, string>? data) => F("data: {0}", Json(data));

    /// <summary>
    /// The detail goes in as an argument, not as part of the format, so braces from its JSON are
    /// not read as placeholders.
    /// </summary>
    private static string Line(string label, string detail) => F("Call Android. {0}, {1}", label, detail);

    // Prices and amounts read the same in every language.
    private static string F(string format, params object?[] arguments) => string.Format(CultureInfo.InvariantCulture, format, arguments);
}
