using System.Numerics;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Ui;

/// <summary>2D helpers shared by drawing and hit testing.</summary>
internal static class UiGeometry
{
    /// <summary>Canvas units (y up, origin bottom left) to window pixels (y down, origin top left).</summary>
    public static Matrix3x2 ScreenFlip(float scale, float screenHeight) =>
        new(scale, 0, 0, -scale, 0, screenHeight);

    /// <summary>The axis-aligned bounds of <paramref name="rect"/> mapped through <paramref name="m"/>.</summary>
    public static Rect Bounds(Rect rect, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(rect.XMin, rect.YMin), m);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), m);
        var c = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), m);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Whether an element of screen bounds <paramref name="bounds"/> lies wholly outside <paramref name="clip"/>, so
    /// that it and its subtree can be skipped. An element without area (a bare holder of children) never is.
    /// </summary>
    public static bool IsCulled(Rect clip, Rect bounds) => bounds.Width > 0 && bounds.Height > 0 && !clip.Overlaps(bounds);

    /// <summary>True when <paramref name="m"/> neither rotates nor mirrors, so bounds are the exact rectangle.</summary>
    public static bool IsAxisAligned(Matrix3x2 m) => MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f;

    /// <summary>Clockwise rotation on screen in degrees of a canvas-to-screen matrix.</summary>
    public static float ScreenRotation(Matrix3x2 m) => MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;

    /// <summary>
    /// The unrotated screen rectangle of <paramref name="rect"/> and the pivot it rotates about, for a
    /// matrix that may rotate: size from the matrix's axis lengths, placed around the mapped pivot.
    /// </summary>
    public static (Rect Rect, Vector2 Origin, float Rotation) Oriented(Rect rect, Matrix3x2 m)
    {
        if (IsAxisAligned(m) && m.M11 > 0 && m.M22 < 0)
        {
            return (Bounds(rect, m), Vector2.Zero, 0f);
        }

        var origin = Vector2.Transform(Vector2.Zero, m);
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        var screen = new Rect(origin.X + rect.X * sx, origin.Y - rect.YMax * sy, rect.Width * sx, rect.Height * sy);
        return (screen, origin, ScreenRotation(m));
    }

    /// <summary>The screen bounds of <paramref name="child"/> in a parent of rectangle <paramref name="parentRect"/> mapped by <paramref name="parentToScreen"/>.</summary>
    public static Rect ChildBounds(RectTransform child, Rect parentRect, Matrix3x2 parentToScreen)
    {
        var size = child.ComputeSize(parentRect.Size);
        var pivot = child.Pivot;
        return Bounds(new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y), child.LocalMatrix2D(parentRect) * parentToScreen);
    }

    /// <summary>
    /// The children of <paramref name="node"/> that can reach into <paramref name="clip"/>, as a range of indices
    /// [First, End). A long run of children a layout group placed in order along its axis is bisected to the
    /// ones in view; otherwise the range is all of them (each is then culled on its own).
    /// </summary>
    public static (int First, int End) ChildrenInView(RectTransform node, Rect rect, Matrix3x2 toScreen, Rect? clip)
    {
        var children = node.Children;
        var count = children.Count;
        if (clip is not { } view || count < 32 || !IsAxisAligned(toScreen) || toScreen.M11 <= 0 || toScreen.M22 >= 0
            || node.SceneObject.GetComponent<LayoutGroup>() is not { IsActiveAndEnabled: true, PlacedInOrder: true } group)
        {
            return (0, count);
        }

        var horizontal = group.Horizontal;
        // Screen positions grow with the sibling index: the first child whose far edge passes the clip's near edge...
        int low = 0, high = count;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            var b = ChildBounds((RectTransform)children[mid], rect, toScreen);
            if ((horizontal ? b.XMax : b.YMax) <= (horizontal ? view.X : view.Y))
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        // ...and the first after it whose near edge is past the clip's far edge.
        var first = low;
        high = count;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            var b = ChildBounds((RectTransform)children[mid], rect, toScreen);
            if ((horizontal ? b.X : b.Y) < (horizontal ? view.XMax : view.YMax))
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return (first, low);
    }
}
