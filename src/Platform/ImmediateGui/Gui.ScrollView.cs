/*
 * Runs scrolled areas inside the GUI pass. BeginScrollView decides which bars are needed, turns
 * wheel and bar input into a clamped offset, then pushes a clipped space shifted by it;
 * EndScrollView pops that space, so the two calls must be paired around the content. The caller
 * owns the offset and passes it back each frame. A drag in progress is kept between frames in the
 * shared GuiState, under the bar's id.
 */
using System.Numerics;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.ImmediateGui;

public static partial class Gui
{
    private static readonly Stack<int> ScrollViews = new();

    /// <summary>Width in pixels of the scroll bars.</summary>
    public static float ScrollBarWidth { get; set; } = 12f;

    /// <summary>
    /// Starts a scrolled area: <paramref name="position"/> is where it shows, <paramref name="viewRect"/> the
    /// size of what it holds; controls until <see cref="EndScrollView"/> use <paramref name="viewRect"/>'s
    /// coordinates and are clipped. The wheel over it and dragging its bar thumb scroll; returns the
    /// (clamped) scroll offset to keep for the next frame.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect viewRect, bool alwaysShowVertical = false, bool alwaysShowHorizontal = false)
    {
        var s = Pass();
        var id = s.GetId();
        var screen = ToScreen(position);
        s.AddControl(screen);
        var needVertical = alwaysShowVertical || viewRect.Height > position.Height;
        var needHorizontal = alwaysShowHorizontal || viewRect.Width > position.Width - (needVertical ? ScrollBarWidth : 0);
        // A bar takes room from the other axis. With a 200 x 100 area, 12 pixel bars and 210 x 95
        // content, only the width overflows at first, but the horizontal bar leaves 88 pixels of
        // height, so the vertical bar is needed too.
        if (needHorizontal && !needVertical && viewRect.Height > position.Height - ScrollBarWidth)
        {
            needVertical = true;
        }

        var visible = new Rect(screen.X, screen.Y, screen.Width - (needVertical ? ScrollBarWidth : 0), screen.Height - (needHorizontal ? ScrollBarWidth : 0));
        var maxScroll = new Vector2(MathF.Max(0, viewRect.Width - visible.Width), MathF.Max(0, viewRect.Height - visible.Height));
        var input = s.Input;

        if (Enabled && input.WheelDelta != 0 && PointerIn(screen))
        {
            scroll.Y -= input.WheelDelta * 3 * Skin.DefaultFontSize * 1.2f;
        }

        // Also pulls in an offset kept from a frame with longer content, before the bars place
        // their thumbs by it.
        scroll = Vector2.Clamp(scroll, Vector2.Zero, maxScroll);
        if (needVertical)
        {
            var track = new Rect(visible.XMax, screen.Y, ScrollBarWidth, visible.Height);
            scroll.Y = ScrollBar(id, track, scroll.Y, visible.Height, viewRect.Height, vertical: true);
        }

        if (needHorizontal)
        {
            var track = new Rect(screen.X, visible.YMax, visible.Width, ScrollBarWidth);
            // The negated id keeps this bar's drag apart from the vertical bar's in ActiveId and
            // ScrollDrags.
            scroll.X = ScrollBar(-id, track, scroll.X, visible.Width, viewRect.Width, vertical: false);
        }

        ScrollViews.Push(id);
        // Content point viewRect.Position + scroll lands on the visible top left: with visible at
        // y 50, viewRect at 0 and scroll 30, content y 30 shows at 50.
        s.PushSpace(visible.Position - viewRect.Position - scroll, visible);
        return scroll;
    }

    public static void EndScrollView()
    {
        if (ScrollViews.Count == 0)
        {
            return;
        }

        ScrollViews.Pop();
        Pass().PopSpace();
    }

    /// <summary>Scrolls so that <paramref name="rect"/> (content coordinates) is visible; returns the new offset.</summary>
    public static Vector2 ScrollTo(Vector2 scroll, Rect visibleArea, Rect rect)
    {
        // Moves only as far as needed: from offset 0 with 100 pixels visible, a rect from 150 to
        // 170 gives 70. BeginScrollView does the clamping to the content.
        if (rect.Y < scroll.Y) scroll.Y = rect.Y;
        else if (rect.YMax > scroll.Y + visibleArea.Height) scroll.Y = rect.YMax - visibleArea.Height;
        if (rect.X < scroll.X) scroll.X = rect.X;
        else if (rect.XMax > scroll.X + visibleArea.Width) scroll.X = rect.XMax - visibleArea.Width;
        return scroll;
    }

    private static float ScrollBar(int id, Rect track, float value, float visible, float total, bool vertical)
    {
        var s = S;
        var length = vertical ? track.Height : track.Width;
        // The thumb is to the track as the visible part is to the content, but at least 20 pixels
        // if the track has them: on a 100 pixel track, 100 of 400 gives 25 and 100 of 1000 gives
        // 20.
        var thumbLength = total <= 0 ? length : MathF.Max(MathF.Min(length, 20f), length * MathF.Min(1f, visible / total));
        var range = MathF.Max(0, total - visible);
        var travel = length - thumbLength;
        var thumbStart = range <= 0 ? 0 : value / range * travel;
        var thumb = vertical
            ? new Rect(track.X + 2, track.Y + thumbStart, track.Width - 4, thumbLength)
            : new Rect(track.X + thumbStart, track.Y + 2, thumbLength, track.Height - 4);
        var input = s.Input;
        var pointer = vertical ? input.PointerPosition.Y : input.PointerPosition.X;
        if (Enabled && input.PointerPressed && !s.PressUsed && PointerIn(track))
        {
            s.PressUsed = true;
            s.ActiveId = id;
            var onThumb = thumb.Contains(input.PointerPosition);
            // A press beside the thumb jumps there, then drags from the thumb's middle.
            var grab = onThumb ? pointer - (vertical ? thumb.Y : thumb.X) : thumbLength / 2f;
            s.ScrollDrags[id] = new Vector2(grab, 0);
            if (!onThumb && travel > 0)
            {
                value = Math.Clamp((pointer - grab - (vertical ? track.Y : track.X)) / travel, 0, 1) * range;
            }
        }
        else if (s.ActiveId == id && input.PointerHeld && s.ScrollDrags.TryGetValue(id, out var drag) && travel > 0)
        {
            // The pointer may leave the track during a drag; subtracting the stored grab keeps the
            // same thumb point under it.
            value = Math.Clamp((pointer - drag.X - (vertical ? track.Y : track.X)) / travel, 0, 1) * range;
        }

        // Worked out again because input may have changed value since the thumb was first placed.
        thumbStart = range <= 0 ? 0 : value / range * travel;
        thumb = vertical ? thumb with { Y = track.Y + thumbStart } : thumb with { X = track.X + thumbStart };
        DrawBackground(track, Skin.ScrollBar, Skin.ScrollBar.Background);
        DrawBackground(thumb, Skin.ScrollThumb, Skin.ScrollThumb.Background);
        return value;
    }
}
