using System.Numerics;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Ui;

/// <summary>What a graphic needs to draw itself: the list, its placement on screen and the opacity in force.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(RenderList list)
    {
        List = list;
    }

    public RenderList List { get; internal set; }

    /// <summary>The element's rectangle in its own space (canvas units, y up, origin at the pivot).</summary>
    public Rect LocalRect { get; internal set; }

    /// <summary>Own space to window pixels.</summary>
    public Matrix3x2 ToScreen { get; internal set; }

    /// <summary>The element's unrotated rectangle in window pixels.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Clockwise rotation on screen in degrees about <see cref="Origin"/> (0 for most elements).</summary>
    public float Rotation { get; internal set; }

    public Vector2 Origin { get; internal set; }

    /// <summary>Product of the canvas groups' alphas above and on the element.</summary>
    public float Opacity { get; internal set; } = 1f;

    /// <summary>Window pixels per canvas unit (font sizes and radii scale by it).</summary>
    public float ScaleFactor { get; internal set; } = 1f;
}
