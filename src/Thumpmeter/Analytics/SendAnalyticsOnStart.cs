using AnalyticsManager;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Analytics;

/// <summary>Reports the session to the analytics plugin: <see cref="startSessionName"/> when it starts, <see cref="endSessionName"/> when the application quits.</summary>
public sealed class SendAnalyticsOnStart : Component
{
    public string startSessionName = "Start_session";
    public string endSessionName = "End_session";

    protected override void Start() => EventManager.LogEvent(startSessionName);

    protected override void OnApplicationQuit() => EventManager.LogEvent(endSessionName);
}
