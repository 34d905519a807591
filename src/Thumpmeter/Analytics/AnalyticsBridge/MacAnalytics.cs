using AnalyticsManager;

namespace AnalyticsBridge;

/// <summary>A logger that hands the events to the analytics plugin's event manager.</summary>
public sealed class MacAnalytics : IAnalyticsLogger
{
    public void LogEvent(string eventName) => EventManager.LogEvent(eventName);

    public void LogEventWithData(string eventName, IDictionary<string, string>? data) => EventManager.LogEventWithData(eventName, data);
}
