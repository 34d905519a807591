using Thumpmeter.Platform.Core;

namespace Thumpmeter.Config;

/// <summary>A scene object that an <see cref="ACS_Switcher"/> shows when the configured value equals its key.</summary>
public sealed class KeyObject(string key, SceneObject? sceneObject)
{
    public string key { get; } = key ?? string.Empty;

    public SceneObject? sceneObject { get; } = sceneObject;

    public static explicit operator string(KeyObject pair) => pair?.key ?? string.Empty;

    public void changeStatus(bool status) => sceneObject?.SetActive(status);

    /// <summary>Shows the object when <paramref name="value"/> equals the key exactly (case counts), hides it otherwise; says which.</summary>
    public bool changeStatus(string value)
    {
        var equal = string.Equals(value, key, StringComparison.Ordinal);
        changeStatus(equal);
        return equal;
    }
}
