namespace Thumpmeter.Views.Windows;

/// <summary>Finds the asset of a window by its id.</summary>
public interface ILoadableWindow
{
    /// <summary>The asset with the id <paramref name="idWindow"/>, or null when there is none.</summary>
    WindowAsset? GetWindowAsset(string idWindow);
}
