namespace AnalyticsBridge;

/// <summary>A logger that drops every event.</summary>
public sealed class IOSCustomCodeAnalytics : IAnalyticsLogger
{
    public void LogEvent(string eventName)
    {
    }

    public void LogEventWithData(string eventName, IDictionary<string, string>? data)
    {
    }
}
