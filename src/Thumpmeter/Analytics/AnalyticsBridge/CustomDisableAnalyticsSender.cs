namespace AnalyticsBridge;

/// <summary>Each time it becomes inactive: stores its <see cref="parameters"/> (if any), then sends its event (on game time).</summary>
public sealed class CustomDisableAnalyticsSender : CustomAnalyticsSender
{
    public Parameters? parameters;

    protected override void OnDisable()
    {
        parameters?.SetParameters();
        CustomSend();
    }
}
