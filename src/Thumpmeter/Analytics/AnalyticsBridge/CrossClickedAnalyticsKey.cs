using Thumpmeter.Platform.Core;

namespace AnalyticsBridge;

/// <summary>Stores the analytics word <see cref="value"/> under <see cref="key"/> when a control bound to <see cref="CrossButtonClicked"/> is used; attaches itself to nothing.</summary>
public sealed class CrossClickedAnalyticsKey : Component
{
    public string key = string.Empty;
    public string value = string.Empty;

    public void CrossButtonClicked() => AnalyticsDictionaryExtensions.SetAnalyticsWord(key, value);
}
