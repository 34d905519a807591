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
}
