namespace AnalyticsBridge;

/// <summary>Each time it becomes active: stores its <see cref="parameters"/> (if any), then sends its event.</summary>
public sealed class CustomEnableAnalyticsSender : CustomAnalyticsSender
{
    public Parameters? parameters;

    protected override void OnEnable()
    {
        parameters?.SetParameters();
        CustomSend();
    }
}
