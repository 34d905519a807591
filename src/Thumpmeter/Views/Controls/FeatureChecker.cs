using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Views.Controls;

/// <summary>
/// A mark in the preference store that a feature has been used ("Feature_" plus its name). Only the key's
/// presence counts; nothing removes it.
/// </summary>
public class FeatureChecker : Component
{
    public string key = string.Empty;

    public bool checkOnEnable = true;

    public SceneEvent featureUsed = new();

    public SceneEvent featureNotUsed = new();

    public const string prefsKey = "Feature_";

    public static bool Check(string featureName) => Preferences.HasKey(prefsKey + featureName);

    protected override void OnEnable() => CustomCheck();

    public void CustomCheck()
    {
        if (!checkOnEnable)
        {
            return;
        }

        if (Check(key))
        {
            featureUsed.Invoke();
        }
        else
        {
            featureNotUsed.Invoke();
        }
    }

    /// <summary>Marks the feature as used (saved with the store's next save) and raises <see cref="featureUsed"/>.</summary>
    public void UseFeature()
    {
        Preferences.SetInt(prefsKey + key, 1);
        featureUsed.Invoke();
    }
}
