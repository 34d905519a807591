/*
 * Contract between the analytics callers and a platform bridge: NativeBridge sends its static
 * calls to one object of this type, and LinesOnlyBridge implements it by turning each call into a
 * line of text. An operation added here needs a body in each implementing class, and a forwarding
 * method in NativeBridge before static callers can reach it.
 */
namespace AnalyticsManager;

/// <summary>The analytics plugin's operations, whichever platform bridge serves them.</summary>
public interface INativeBridge
{
    void Activate(string objectName);

    void LogEvent(string logEventName);

    void LogEventWithData(string logEventName, IDictionary<string, string>? data);

    void SetCustomData(IDictionary<string, string>? data);

    void LogRevenue(string productID, float price, int quantity);

    void LogRevenueWithData(string productID, float price, int quantity, string type, string receipt, IDictionary<string, string>? data);

    void SetUserProperty(string property, string value);

    void SetOnceUserProperty(string property, string value);

    void UnsetUserProperty(string property);

    void AddUserProperty(string property, int amount);

    void AppendUserProperty(string property, string value);

    void PrependUserProperty(string property, string value);

    void SetUserProperties(string properties);

    void ApplyUserProperties();

    void ClearUserProperties();
}
