using System.Numerics;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// What the windows drawn over the scene share (the permission dialog, the desktop plugins' own windows): their
/// colours, text laid out in the default font, pill buttons and hit tests.
/// </summary>
public static class OverlayDrawing
{
    public static readonly Color Backdrop = new(0, 0, 0, 0.62f);
    public static readonly Color PanelColor = new(0.15f, 0.16f, 0.19f, 1f);
    public static readonly Color MutedText = new(0.74f, 0.76f, 0.8f);
    public static readonly Color AccentColor = new(0.42f, 0.64f, 1f);
    public static readonly Color AccentText = new(0.06f, 0.09f, 0.16f);
    public static readonly Color FlatButton = new(0.24f, 0.26f, 0.31f);

    /// <summary>The horizontal room a button's caption leaves at its ends.</summary>
    public const float ButtonInset = 16;

    /// <summary>The list's screen, or the default window's size before the first frame has one.</summary>
    public static Vector2 Screen(RenderList list) => list.ScreenSize.X > 0 ? list.ScreenSize : new Vector2(540, 960);

    /// <summary><paramref name="text"/> in the default font, wrapped to <paramref name="width"/>.</summary>
    public static TextBlock Layout(string text, float size, Color color, float width) =>
        TextLayout.Layout([new TextSpan(text)], Fonts.Default, size, color, wrap: true, width);

    /// <summary>Draws a block laid out by <see cref="Layout"/>, placed in <paramref name="rect"/>; returns the bottom of the rectangle.</summary>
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

    /// <summary>A pill button with its caption wrapped inside it.</summary>
    public static void DrawButton(RenderList list, Rect rect, string caption, float size, Color fill, Color text)
    {
        list.AddRect(rect, fill, cornerRadius: rect.Height / 2);
        DrawBlock(list, Layout(caption, size, text, rect.Width - ButtonInset), rect, TextAlignment.MiddleCenter);
    }

    /// <summary>The number of lines <paramref name="caption"/> takes on a button <paramref name="width"/> wide.</summary>
    public static int ButtonLines(string caption, float size, float width) =>
        Layout(caption, size, Color.White, width - ButtonInset).Lines.Count;

    public static bool Contains(Rect rect, Vector2 point) => point.X >= rect.X && point.X < rect.XMax && point.Y >= rect.Y && point.Y < rect.YMax;
}
