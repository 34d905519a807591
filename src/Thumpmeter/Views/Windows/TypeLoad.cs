namespace Thumpmeter.Views.Windows;

/// <summary>Where the registry takes the assets of windows it has not created yet.</summary>
public enum TypeLoad
{
    /// <summary>From the <see cref="LoadWindowInspector"/> beside the registry.</summary>
    InspectorLoad = 0,

    /// <summary>From the data assets registered under "WindowAssets/".</summary>
    ResourceLoad = 1,
}
