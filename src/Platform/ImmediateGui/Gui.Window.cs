using System.Numerics;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.ImmediateGui;

public static partial class Gui
{
    /// <summary>
    /// A window with a title: draws its frame, then runs <paramref name="draw"/> (given <paramref name="id"/>)
    /// with coordinates relative to the window's top left, clipped to it. Returns the rectangle moved by a
    /// drag that <see cref="DragWindow(Rect)"/> began; store it and pass it back next frame. Windows drawn
    /// later are on top and take the pointer first. Keep <paramref name="draw"/> in a field: a method group
    /// passed anew each frame makes a new delegate each frame.
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> draw, string title, GuiStyle? style = null)
    {
        var s = Pass();
        style ??= Skin.Window;
        var input = s.Input;
        if (s.DraggedWindow == id && (input.PointerHeld || input.PointerReleased))
        {
            var screen = input.ScreenSize;
            var position = input.PointerPosition - s.DragGrab;
            // Keep a grip of the window on the screen so it can always be dragged back.
            position.X = Math.Clamp(position.X, 40 - rect.Width, MathF.Max(0, screen.X - 40));
            position.Y = Math.Clamp(position.Y, 0, MathF.Max(0, screen.Y - 20));
            rect = rect with { X = position.X, Y = position.Y };
        }

        s.ThisWindows.Add((id, rect));
        var outerWindow = s.CurrentWindow;
        var outerRect = s.CurrentWindowRect;
        var outerPadding = s.CurrentWindowPadding;
        s.CurrentWindow = id;
        s.CurrentWindowRect = rect;
        s.CurrentWindowPadding = style.Padding;
        DrawBackground(rect, style, style.Background);
        if (title.Length > 0)
        {
            DrawText(new Rect(rect.X, rect.Y, rect.Width, style.Padding.Top), title, style, style.TextColor,
                (style.Padding.Left, style.Padding.Right, 3, 0), wordWrap: false);
        }

        s.PushSpace(rect.Position, rect);
        try
        {
            draw(id);
        }
        finally
        {
            GuiLayout.LeaveWindow(id);
            s.PopSpace();
            // A press on the window's empty parts belongs to the window, not to what lies behind it.
            if (s.PointerOwnerIsCurrent && input.PointerPressed && rect.Contains(input.PointerPosition))
            {
                s.PressUsed = true;
            }

            s.CurrentWindow = outerWindow;
            s.CurrentWindowRect = outerRect;
            s.CurrentWindowPadding = outerPadding;
        }

        return rect;
    }

    /// <summary>Inside a window: pressing in <paramref name="area"/> (window coordinates) starts dragging the window.</summary>
    public static void DragWindow(Rect area)
    {
        var s = Pass();
        if (s.CurrentWindow < 0)
        {
            return;
        }

        var screen = ToScreen(area).Intersect(s.CurrentWindowRect);
        if (Enabled && PointerIn(screen) && s.Input.PointerPressed && !s.PressUsed)
        {
            s.DraggedWindow = s.CurrentWindow;
            s.DragGrab = s.Input.PointerPosition - s.CurrentWindowRect.Position;
            s.PressUsed = true;
            s.FocusedId = 0;
        }
    }

    /// <summary>Inside a window: the whole window is the drag area.</summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, 100000, 100000));

    /// <summary>True while a window is being dragged.</summary>
    public static bool IsDraggingWindow => S.DraggedWindow >= 0;

    internal static Vector2 CurrentOrigin => S.Origin;

    /// <summary>The id of the window whose function is running, or -1.</summary>
    public static int CurrentWindowId => S.CurrentWindow;

    /// <summary>The running window's inside (window coordinates) less its style's padding.</summary>
    internal static Rect CurrentWindowInner
    {
        get
        {
            var p = S.CurrentWindowPadding;
            var r = S.CurrentWindowRect;
            return new Rect(p.Left, p.Top, MathF.Max(0, r.Width - p.Left - p.Right), MathF.Max(0, r.Height - p.Top - p.Bottom));
        }
    }
}
