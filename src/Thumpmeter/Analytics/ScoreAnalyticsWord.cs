using System.Globalization;
using AnalyticsBridge;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Analytics;

/// <summary>On the result window: each time it becomes active, stores the last score as the analytics word <see cref="key"/>, for the window's sender to carry.</summary>
public sealed class ScoreAnalyticsWord : Component
{
    public const string ScoreKey = "score";

    public string key = ScoreKey;

    protected override void OnEnable() =>
        AnalyticsDictionaryExtensions.SetAnalyticsWord(key, (BassTesterController.Instance?.TotalScore ?? 0).ToString(CultureInfo.InvariantCulture));
}
