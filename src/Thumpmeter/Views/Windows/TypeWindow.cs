namespace Thumpmeter.Views.Windows;

/// <summary>How window instances are placed in the scene.</summary>
public enum TypeWindow
{
    /// <summary>Windows are plain rectangles under one shared canvas that the registry creates.</summary>
    RectTransform = 0,

    /// <summary>Each window is its own canvas, placed directly under the registry's object.</summary>
    Canvas = 1,
}
