/*
 * Lays out and draws text and buttons for the plugins' overlay windows, and turns pointer input
 * into clicks on them. The policy window measures its blocks first to size its panel, then draws
 * them downwards, placing each from the bottom edge the previous one returned. Its Draw clears and
 * refills the hit targets, and its Process tests the pointer against the rectangles last drawn.
 */
using System.Numerics;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.NativePlugins.Drawing;

/// <summary>What the desktop plugins' own windows share: their colours, laid-out text, pill buttons and hit targets.</summary>
internal static class OverlayDrawing
{
    public static readonly Color Backdrop = new(0, 0, 0, 0.62f);
    public static readonly Color PanelColor = new(0.15f, 0.16f, 0.19f, 1f);
    public static readonly Color MutedText = new(0.74f, 0.76f, 0.8f);
    public static readonly Color AccentColor = new(0.42f, 0.64f, 1f);
    public static readonly Color AccentText = new(0.06f, 0.09f, 0.16f);
    public static readonly Color FlatButton = new(0.24f, 0.26f, 0.31f);

    /// <summary>
    /// Falls back to 540 x 960 while the list has no positive width, so layout never starts from a
    /// zero-wide screen; the height is not tested.
    /// </summary>
    public static Vector2 Screen(RenderList list) => list.ScreenSize.X > 0 ? list.ScreenSize : new Vector2(540, 960);

    public static TextBlock Layout(string text, float size, Color color, float width) =>
        TextLayout.Layout([new TextSpan(text)], Fonts.Default, size, color, wrap: true, width);

    /// <summary>Draws a laid-out block placed in <paramref name="rect"/>; returns the bottom of the rectangle.</summary>
    public static float DrawBlock(RenderList list, TextBlock block, Rect rect, TextAlignment alignment)
    {
        var font = Fonts.Default;
        TextLayout.Place(block, rect, alignment);
        foreach (var line in block.Lines)
        {
            foreach (var run in line.Runs)
            {
                if (run.Text.Length > 0)
                {
                    var y = line.Origin.Y + line.Height - font.LineHeight(run.Size);
                    list.AddTextRun(run.Text, font, run.Size, new Vector2(line.Origin.X + run.X, y), run.Width, run.Color);
                }
            }
        }

        return rect.YMax;
    }

    public static void DrawButton(RenderList list, Rect rect, string caption, float size, Color fill, Color text)
    {
        list.AddRect(rect, fill, cornerRadius: rect.Height / 2);
        // ConsentWindow.Lines wraps captions at this same width less 16 to compute the button
        // height, so change both together.
        DrawBlock(list, Layout(caption, size, text, rect.Width - 16), rect, TextAlignment.MiddleCenter);
    }

    /// <summary>
    /// Right and bottom edges are excluded, so rectangles that share an edge never both contain a
    /// point.
    /// </summary>
    public static bool Contains(Rect rect, Vector2 point) => point.X >= rect.X && point.X < rect.XMax && point.Y >= rect.Y && point.Y < rect.YMax;
}

/// <summary>Click targets of one drawn frame: a choice is made on release over what was pressed, as buttons do.</summary>
internal sealed class HitTargets
{
    private readonly List<(Rect Rect, int Target)> _targets = new();
    /// <summary>
    /// Target under the last press, or -1; it survives Clear, so press and release can fall in
    /// different frames.
    /// </summary>
    private int _pressed = -1;

    public void Clear() => _targets.Clear();

    public void Add(Rect rect, int target) => _targets.Add((rect, target));

    public Rect? RectOf(int target)
    {
        foreach (var (rect, t) in _targets)
        {
            if (t == target)
            {
                return rect;
            }
        }

        return null;
    }

    /// <summary>
    /// Where targets overlap, the one added first wins.
    /// </summary>
    public int At(Vector2 point)
    {
        foreach (var (rect, target) in _targets)
        {
            if (OverlayDrawing.Contains(rect, point))
            {
                return target;
            }
        }

        return -1;
    }

    /// <summary>The target clicked this frame (pressed and released over it), or -1.</summary>
    public int Clicked(InputState state)
    {
        if (state.PointerPressed)
        {
            _pressed = At(state.PointerPosition);
        }

        if (!state.PointerReleased)
        {
            return -1;
        }

        var target = At(state.PointerPosition);
        // Pressing 1 and releasing over 0 gives -1.
        var clicked = target == _pressed ? target : -1;
        _pressed = -1;
        return clicked;
    }

    public void Forget() => _pressed = -1;
}
