using Thumpmeter.Platform.Core;

namespace Thumpmeter.Views.Windows;

/// <summary>
/// Pairs a window's object template (its root carries a <see cref="Views.Windows.Window"/>) with the window's id.
/// The id is unique among a scene's windows and becomes the object name of the window's instance.
/// </summary>
public sealed class WindowAsset : DataAsset
{
    public WindowAsset()
    {
    }

    public WindowAsset(string id, ObjectTemplate? window)
    {
        Id = id;
        Window = window;
        Name = id;
    }

    public ObjectTemplate? Window { get; set; }

    public string Id { get; set; } = string.Empty;
}
