using AnalyticsManager;

namespace AnalyticsBridge;

/// <summary>A logger that hands the events to the analytics plugin's event manager; the api key is not used.</summary>
public sealed class AmplitudeAnalytics(string apiKey) : IAnalyticsLogger
{
    /// <summary>The key it was made with; the event manager needs none.</summary>
    public string ApiKey { get; } = apiKey;

    public void LogEvent(string eventName) => EventManager.LogEvent(eventName);

    public void LogEventWithData(string eventName, IDictionary<string, string>? data) => EventManager.LogEventWithData(eventName, data);
}
