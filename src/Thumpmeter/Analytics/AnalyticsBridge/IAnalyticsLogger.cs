namespace AnalyticsBridge;

/// <summary>Where the scene's analytics events go.</summary>
public interface IAnalyticsLogger
{
    void LogEvent(string eventName);

    void LogEventWithData(string eventName, IDictionary<string, string>? data);
}
