/*
 * Turns each analytics operation into a line of text and stops there. Every method builds its text
 * with the AnalyticsLines method that AndroidBridge also uses, then hands it to the inherited
 * Line, so a wording change there reaches all bridges. The text is built before Line is called,
 * whatever the switch says.
 */
using Thumpmeter.Plugins.Bridge;

namespace AnalyticsManager;

/// <summary>
/// The analytics bridges that call no native code (mock, iOS, macOS): the Android bridge's line in their own words
/// while their switch is on.
/// </summary>
public abstract class LineOnlyBridge(OtherBridgeKind kind, Func<bool> debugMode) : LogOnlyBridge(kind, () => EventManager.plixLogger, debugMode), INativeBridge
{
    public void Activate(string objectName) => Line(AnalyticsLines.Activate(objectName));

    public void LogEvent(string logEventName) => Line(AnalyticsLines.LogEvent(logEventName));

    /// <summary>
    /// EventManager checks only the event name, so null data can arrive here and goes on to the
    /// formatter as it is.
    /// </summary>
    public void LogEventWithData(string logEventName, IDictionary<string, string>? data) => Line(AnalyticsLines.LogEventWithData(logEventName, data));

    /// <summary>
    /// Through EventManager the map arrives already trimmed: of ten entries two are removed first,
    /// and the line is built from eight.
    /// </summary>
    public void SetCustomData(IDictionary<string, string>? data) => Line(AnalyticsLines.SetCustomData(data));

    public void LogRevenue(string productID, float price, int quantity) => Line(AnalyticsLines.LogRevenue(productID, price, quantity));

    /// <summary>
    /// EventManager rejects an empty productID or type beforehand, but receipt and data come
    /// through unchecked.
    /// </summary>
    public void LogRevenueWithData(string productID, float price, int quantity, string type, string receipt, IDictionary<string, string>? data) =>
        Line(AnalyticsLines.LogRevenueWithData(productID, price, quantity, type, receipt, data));

    public void SetUserProperty(string property, string value) => Line(AnalyticsLines.SetUserProperty(property, value));

    public void SetOnceUserProperty(string property, string value) => Line(AnalyticsLines.SetOnceUserProperty(property, value));

    public void UnsetUserProperty(string property) => Line(AnalyticsLines.UnsetUserProperty(property));

    /// <summary>
    /// The amount is passed on unchecked, zero and negative values included.
    /// </summary>
    public void AddUserProperty(string property, int amount) => Line(AnalyticsLines.AddUserProperty(property, amount));

    public void AppendUserProperty(string property, string value) => Line(AnalyticsLines.AppendUserProperty(property, value));

    public void PrependUserProperty(string property, string value) => Line(AnalyticsLines.PrependUserProperty(property, value));

    public void SetUserProperties(string properties) => Line(AnalyticsLines.SetUserProperties(properties));

    public void ApplyUserProperties() => Line(AnalyticsLines.ApplyUserProperties());

    public void ClearUserProperties() => Line(AnalyticsLines.ClearUserProperties());
}
