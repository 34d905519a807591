namespace AnalyticsBridge;

/// <summary>A logger that drops every event; the api string is not used.</summary>
public sealed class IOSVerdoCodeAnalytics(string api) : IAnalyticsLogger
{
    public string Api { get; } = api;

    public void LogEvent(string eventName)
    {
    }

    public void LogEventWithData(string eventName, IDictionary<string, string>? data)
    {
    }
}
