namespace Thumpmeter.Platform.Ui;

/// <summary>How a screen-scaled <see cref="Canvas"/> fits its reference resolution into the window.</summary>
public enum CanvasMatchMode
{
    /// <summary>Scale by the width, the height or a blend of both (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,

    /// <summary>
    /// The whole reference area stays visible: the canvas grows beyond it along the window's longer side, so a
    /// portrait layout keeps every element in a landscape or maximised window.
    /// </summary>
    Expand,

    /// <summary>The reference area covers the window; part of it falls outside along the shorter side.</summary>
    Shrink,
}
