using Thumpmeter.Views.Controls;

namespace AnalyticsBridge;

/// <summary>Stores the analytics word <see cref="value"/> under <see cref="key"/> on each click of its button.</summary>
public sealed class ButtonSetAnalyticsKey : AbstractButtonView
{
    public string key = string.Empty;
    public string value = string.Empty;

    public override void OnButtonClicked() => AnalyticsDictionaryExtensions.SetAnalyticsWord(key, value);
}
