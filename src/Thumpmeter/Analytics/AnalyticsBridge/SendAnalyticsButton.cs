using Thumpmeter.Views.Controls;

namespace AnalyticsBridge;

/// <summary>Sends <see cref="eventName"/> on each click of its button.</summary>
public sealed class SendAnalyticsButton : AbstractButtonView
{
    public string eventName = "Start_session";

    public override void OnButtonClicked() => AnaliticsBridge.LogEvent(eventName);
}
