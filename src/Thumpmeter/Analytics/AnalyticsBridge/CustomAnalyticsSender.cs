using System.Collections;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;

namespace AnalyticsBridge;

/// <summary>
/// Sends <see cref="eventName"/>, with the stored words of <see cref="paramKeys"/> as data, <see cref="delay"/>
/// seconds after it is triggered: real time while its object is active, game time (also while inactive)
/// otherwise. Main thread.
/// </summary>
public class CustomAnalyticsSender : Component
{
    /// <summary>Delays at most this (the smallest positive float) send at once.</summary>
    public const float IMMEDIATE = float.Epsilon;

    public string eventName = string.Empty;
    public List<string> paramKeys = [];
    public float delay = 0.15f;

    public void CustomSend()
    {
        if (delay <= IMMEDIATE)
        {
            Send();
        }
        else if (SceneObject.ActiveSelf && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(SendAfterRealtime());
        }
        else
        {
            Invoke(Send, delay);
        }
    }

    public void Send()
    {
        if (paramKeys.Count == 0)
        {
            AnaliticsBridge.LogEvent(eventName);
            return;
        }

        Dictionary<string, string> data = [];
        try
        {
            data.TryAddWords(paramKeys);
        }
        catch (ArgumentException e)
        {
            // A key listed twice is the sender's fault: its event is not sent rather than sent with doubtful data.
            PlatformLog.Error($"Analytics: the event '{eventName}' is not sent: {e.Message} (its keys list it twice)");
            return;
        }

        AnaliticsBridge.LogEventWithData(eventName, data);
    }

    private IEnumerator SendAfterRealtime()
    {
        yield return new WaitSecondsRealtime(delay);
        Send();
    }
}
