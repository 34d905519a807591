using Thumpmeter.Platform.Core;

namespace AnalyticsBridge;

/// <summary>
/// The one way the scene's senders report events: static calls handed to <see cref="analyticsLogger"/>. A bridge
/// placed in a scene survives scene loads and reports "InitBalance" and "StartSession" when created and
/// "EndSession" when the application quits. Main thread.
/// </summary>
public sealed class AnaliticsBridge : Component
{
    public string apiKey = string.Empty;
    public bool isInited;

    /// <summary>The logger in use.</summary>
    public static IAnalyticsLogger analyticsLogger { get; internal set; } = new ConsoleAnalytics();

    public static void LogEvent(string eventName) => analyticsLogger.LogEvent(eventName);

    public static void LogEventWithData(string eventName, IDictionary<string, string>? data) => analyticsLogger.LogEventWithData(eventName, data);

    protected override void Awake()
    {
        if (isInited)
        {
            return;
        }

        isInited = true;
        SceneObject.MarkPersistent();
        LogEvent("InitBalance");
        LogEvent("StartSession");
    }

    protected override void OnApplicationQuit() => LogEvent("EndSession");

    /// <summary>Back to the console logger a fresh process starts with (tests).</summary>
    internal static void Reset() => analyticsLogger = new ConsoleAnalytics();
}
