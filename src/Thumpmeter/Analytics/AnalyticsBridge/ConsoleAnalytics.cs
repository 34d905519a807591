using System.Text;
using Thumpmeter.Platform.Logging;

namespace AnalyticsBridge;

/// <summary>The logger in use: each event is one info line of the platform log (the colour tag is the console's markup).</summary>
public sealed class ConsoleAnalytics : IAnalyticsLogger
{
    public const string LOG_FORMAT = "[<color=green>Analytics</color>]:{0}";

    public void LogEvent(string eventName) => PlatformLog.Info(string.Format(LOG_FORMAT, eventName));

    public void LogEventWithData(string eventName, IDictionary<string, string>? data)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in data ?? new Dictionary<string, string>())
        {
            text.Append(key).Append(" - ").Append(value).Append('\n');
        }

        PlatformLog.Info(string.Format(LOG_FORMAT, string.Format("eventName : {0};\ndata : {1};", eventName, text)));
    }
}
