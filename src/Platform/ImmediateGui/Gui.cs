using System.Numerics;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.ImmediateGui;

/// <summary>
/// The immediate-mode GUI pass: components call these from their GUI hook each frame; controls read the
/// frame's pointer and keyboard and draw into the frame's render list at once. Rectangles are window pixels
/// with the origin at the top left (inside a window or scroll view, relative to its inside). Windows take
/// the pointer before the canvases; the top-most window under the pointer gets it. Main thread, GUI pass only
/// (a call outside the pass draws into a list nobody shows).
/// </summary>
public static partial class Gui
{
    private static readonly GuiState S = new();
    private static readonly GuiTextCache TextCache = new();

    /// <summary>The default styles.</summary>
    public static GuiSkin Skin { get; set; } = new();

    /// <summary>Tint multiplied into everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>False draws controls greyed out and makes them ignore input.</summary>
    public static bool Enabled { get; set; } = true;

    public static int ScreenWidth => (int)CurrentInput().ScreenSize.X;

    public static int ScreenHeight => (int)CurrentInput().ScreenSize.Y;

    /// <summary>Tooltip of the control under the pointer this pass (empty when none), as drawn so far.</summary>
    public static string Tooltip => S.Tooltip;

    /// <summary>True when a GUI window, or a clickable GUI control outside windows, drawn in the last pass covers the window-pixel point.</summary>
    public static bool IsPointerOverWindow(Vector2 screen)
    {
        foreach (var (_, rect) in S.LastWindows)
        {
            if (rect.Contains(screen))
            {
                return true;
            }
        }

        foreach (var rect in S.LastControls)
        {
            if (rect.Contains(screen))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts a pass drawing into <paramref name="list"/>; the render list builder calls it around the GUI hooks.</summary>
    public static void BeginPass(RenderList list)
    {
        var loop = FrameLoop.Current;
        S.Begin(list, loop?.InputState ?? new InputState(), loop?.Time.UnscaledTime ?? 0, loop?.Time.FrameCount ?? 0);
        Color = Color.White;
        Enabled = true;
    }

    /// <summary>Ends the pass: draws the tooltip on top and keeps the windows' places for the next frame's pointer routing.</summary>
    public static void EndPass()
    {
        if (!S.InPass)
        {
            return;
        }

        DrawTooltip();
        if (S.Input.PointerPressed && !S.PressUsed)
        {
            // A press on nothing of the GUI ends text editing, as in any desktop program.
            S.FocusedId = 0;
        }

        S.End();
        TextCache.EndPass();
    }

    /// <summary>Forgets focus, drags and windows (a new loop, tests).</summary>
    public static void Reset()
    {
        S.Reset();
        TextCache.Clear();
        Skin = new GuiSkin();
    }

    private static InputState CurrentInput()
    {
        if (S.InPass)
        {
            return S.Input;
        }

        return FrameLoop.Current?.InputState ?? new InputState();
    }

    /// <summary>Makes sure a pass is running (GUI hooks run without a builder under the null renderer).</summary>
    private static GuiState Pass()
    {
        var frame = FrameLoop.Current?.Time.FrameCount ?? 0;
        if (!S.InPass || S.Frame != frame)
        {
            if (S.InPass)
            {
                EndPass();
            }

            BeginPass(S.Scratch);
            S.Scratch.Clear();
        }

        return S;
    }

    /// <summary>A rectangle in the current space turned into window pixels.</summary>
    private static Rect ToScreen(Rect rect) => rect.Offset(S.Origin);

    private static bool PointerIn(Rect screenRect) =>
        S.PointerOwnerIsCurrent && screenRect.Contains(S.Input.PointerPosition) && (S.Clip is not { } clip || clip.Contains(S.Input.PointerPosition));

    private static void DrawBackground(Rect screen, GuiStyle style, Color background)
    {
        var list = S.List;
        var tint = Color * (Enabled ? Color.White : new Color(1, 1, 1, 0.5f));
        if (background.A > 0)
        {
            list.AddRect(screen, background * tint, 1f, style.CornerRadius);
        }

        if (style.Border > 0 && style.BorderColor.A > 0)
        {
            list.AddRect(screen, style.BorderColor * tint, 1f, style.CornerRadius, style.Border);
        }
    }

    private static void DrawText(Rect screen, string text, GuiStyle style, Color color) =>
        DrawText(screen, text, style, color, style.Padding, style.WordWrap);

    /// <summary>Draws <paramref name="text"/> in <paramref name="style"/> with its padding and wrapping replaced.</summary>
    private static void DrawText(Rect screen, string text, GuiStyle style, Color color, (float Left, float Right, float Top, float Bottom) padding, bool wordWrap)
    {
        if (text.Length == 0)
        {
            return;
        }

        var inner = screen.Inset(padding.Left, padding.Top, padding.Right, padding.Bottom);
        var font = Skin.FontOf(style);
        var size = Skin.SizeOf(style);
        var tint = Color * (Enabled ? Color.White : new Color(1, 1, 1, 0.5f));
        var block = TextCache.Get(text, font, size, color, style.RichText, wordWrap, inner.Width);
        TextLayout.Place(block, inner, style.Alignment);
        var list = S.List;
        if (style.ClipText)
        {
            list.PushClip(screen);
        }

        foreach (var line in block.Lines)
        {
            foreach (var run in line.Runs)
            {
                var y = line.Origin.Y + line.Height - font.LineHeight(run.Size);
                list.AddTextRun(run.Text, font, run.Size, new Vector2(line.Origin.X + run.X, y), run.Width, run.Color * tint, 1f, run.Bold, run.Italic);
            }
        }

        if (style.ClipText)
        {
            list.PopClip();
        }
    }

    /// <summary>Width and height <paramref name="text"/> needs in <paramref name="style"/>, padding included.</summary>
    public static Vector2 CalcSize(string text, GuiStyle style)
    {
        var font = Skin.FontOf(style);
        var size = Skin.SizeOf(style);
        var block = TextCache.Get(text, font, size, Color.White, style.RichText, false, 0);
        var height = MathF.Max(block.Height, font.LineHeight(size));
        return new Vector2(block.Width + style.Padding.Left + style.Padding.Right, height + style.Padding.Top + style.Padding.Bottom);
    }

    /// <summary>Height <paramref name="text"/> needs when wrapped at <paramref name="width"/> pixels, padding included.</summary>
    public static float CalcHeight(string text, GuiStyle style, float width)
    {
        var font = Skin.FontOf(style);
        var size = Skin.SizeOf(style);
        var inner = width - style.Padding.Left - style.Padding.Right;
        var block = TextCache.Get(text, font, size, Color.White, style.RichText, style.WordWrap, inner);
        return MathF.Max(block.Height, font.LineHeight(size)) + style.Padding.Top + style.Padding.Bottom;
    }

    private static void NoteTooltip(string tooltip, Rect screen)
    {
        if (tooltip.Length > 0 && PointerIn(screen))
        {
            S.SetTooltip(tooltip);
        }
    }

    private static void DrawTooltip()
    {
        if (S.Tooltip.Length == 0 || S.Now - S.TooltipSince < TooltipDelay)
        {
            return;
        }

        var style = Skin.Tooltip;
        var size = CalcSize(S.Tooltip, style);
        var pointer = S.Input.PointerPosition;
        var screen = S.Input.ScreenSize;
        var x = Math.Clamp(pointer.X + 12, 0, MathF.Max(0, screen.X - size.X));
        var y = pointer.Y + 20 + size.Y > screen.Y ? pointer.Y - size.Y - 4 : pointer.Y + 20;
        var rect = new Rect(x, y, size.X, size.Y);
        DrawBackground(rect, style, style.Background);
        DrawText(rect, S.Tooltip, style, style.TextColor);
    }

    /// <summary>Laid-out texts kept for the coming passes (tests).</summary>
    internal static int CachedTextCount => TextCache.Count;

    /// <summary>Seconds the pointer rests on a control before its tooltip shows.</summary>
    public static double TooltipDelay { get; set; } = 0.4;
}
