using Thumpmeter.Platform.Core;

namespace Thumpmeter.Localization;

/// <summary>A component fed by one configuration key: applies it when it becomes active (if set to) and on <see cref="Activate"/>. Main thread.</summary>
public abstract class AcsBaseBehaviour : Component
{
    /// <summary>The configuration key applied.</summary>
    public string acsDataKey = "ShowObject";

    /// <summary>Applies the key whenever the component becomes active.</summary>
    public bool activateOnEnable = true;

    public void Activate() => SetValue(acsDataKey);

    protected override void OnEnable()
    {
        if (activateOnEnable)
        {
            SetValue(acsDataKey);
        }
    }

    protected abstract void SetValue(string key);
}
