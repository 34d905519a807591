using System.Numerics;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.ImmediateGui;

/// <summary>
/// Automatic placement for <see cref="Gui"/> controls in one pass: columns stack controls top to bottom at
/// the column's width, rows place them left to right at their natural width; <see cref="GuiOption"/>s fix
/// sizes or let a control take what is left. Inside a window the layout starts in the window's inner area,
/// elsewhere in the whole screen (or an area). Scroll views measure their content and use the last
/// frame's measure for their extent. Main thread, GUI pass only.
/// </summary>
public static partial class GuiLayout
{
    private static readonly List<Group> Stack = new();
    private static readonly Stack<Group> Free = new();
    private static readonly Dictionary<(int Window, int Id), float> Trailing = new();
    private static readonly Dictionary<(int Window, int Id), Vector2> ContentSizes = new();
    private static int _frame = -1;

    /// <summary>The rectangle (current coordinates) of the last control placed.</summary>
    public static Rect LastRect { get; private set; }

    /// <summary>Space between controls in pixels.</summary>
    public static float Spacing { get; set; } = 4f;

    public static void BeginArea(Rect area)
    {
        // The first layout call of a frame drops what the last frame left open; an area must not be dropped with it.
        SyncFrame();
        Push(NewGroup().Init(vertical: true, area, Gui.CurrentWindowId, isArea: true));
    }

    public static void EndArea() => Pop();

    public static void BeginVertical(params ReadOnlySpan<GuiOption> options) => BeginGroup(true, null, options);

    public static void BeginVertical(GuiStyle? style, params ReadOnlySpan<GuiOption> options) => BeginGroup(true, style, options);

    public static void EndVertical() => EndGroup();

    public static void BeginHorizontal(params ReadOnlySpan<GuiOption> options) => BeginGroup(false, null, options);

    public static void BeginHorizontal(GuiStyle? style, params ReadOnlySpan<GuiOption> options) => BeginGroup(false, style, options);

    public static void EndHorizontal() => EndGroup();

    public static void Label(GuiContent content, GuiStyle? style = null, params ReadOnlySpan<GuiOption> options)
    {
        style ??= Gui.Skin.Label;
        Gui.Label(Next(content.Text, style, options), content, style);
    }

    public static void Label(string text, params ReadOnlySpan<GuiOption> options)
    {
        var style = Gui.Skin.Label;
        Gui.Label(Next(text, style, options), text, style);
    }

    public static void Box(GuiContent content, GuiStyle? style = null, params ReadOnlySpan<GuiOption> options)
    {
        style ??= Gui.Skin.Box;
        Gui.Box(Next(content.Text, style, options), content, style);
    }

    public static void Box(string text, params ReadOnlySpan<GuiOption> options)
    {
        var style = Gui.Skin.Box;
        Gui.Box(Next(text, style, options), text, style);
    }

    public static bool Button(GuiContent content, GuiStyle? style = null, params ReadOnlySpan<GuiOption> options)
    {
        style ??= Gui.Skin.Button;
        return Gui.Button(Next(content.Text, style, options), content, style);
    }

    public static bool Button(string text, params ReadOnlySpan<GuiOption> options)
    {
        var style = Gui.Skin.Button;
        return Gui.Button(Next(text, style, options), text, style);
    }

    public static bool Toggle(bool value, GuiContent content, GuiStyle? style = null, params ReadOnlySpan<GuiOption> options)
    {
        style ??= Gui.Skin.Toggle;
        return Gui.Toggle(Next(content.Text, style, options), value, content, style);
    }

    public static bool Toggle(bool value, string text, params ReadOnlySpan<GuiOption> options)
    {
        var style = Gui.Skin.Toggle;
        return Gui.Toggle(Next(text, style, options), value, text, style);
    }

    public static string TextField(string text, int maxLength = 0, GuiStyle? style = null, params ReadOnlySpan<GuiOption> options)
    {
        style ??= Gui.Skin.TextField;
        return Gui.TextField(Next(text.Length == 0 ? " " : text, style, options), text, maxLength, style);
    }

    /// <summary>Empty room of <paramref name="pixels"/> along the group's direction.</summary>
    public static void Space(float pixels)
    {
        var group = Current();
        group.Advance(pixels - Spacing);
    }

    public static Vector2 BeginScrollView(Vector2 scroll, params ReadOnlySpan<GuiOption> options)
    {
        var group = Current();
        var key = (Gui.CurrentWindowId, group.NextChildId());
        ContentSizes.TryGetValue(key, out var content);
        var rect = group.Place(new Vector2(group.Vertical ? group.Rect.Width : 200, 100), options, Trailing, group.Key, expandable: true);
        LastRect = rect;
        var inner = new Vector2(rect.Width - Gui.ScrollBarWidth, rect.Height);
        scroll = Gui.BeginScrollView(rect, scroll, new Rect(0, 0, MathF.Max(inner.X, content.X), content.Y));
        Push(NewGroup().Init(vertical: true, new Rect(0, 0, inner.X, float.PositiveInfinity), Gui.CurrentWindowId, scrollKey: key));
        return scroll;
    }

    public static void EndScrollView()
    {
        var group = Stack.Count > 0 ? Stack[^1] : null;
        if (group?.ScrollKey is { } key)
        {
            ContentSizes[key] = new Vector2(group.Rect.Width, group.Used);
            Stack.RemoveAt(Stack.Count - 1);
            Free.Push(group);
        }

        Gui.EndScrollView();
    }

    private static void BeginGroup(bool vertical, GuiStyle? style, ReadOnlySpan<GuiOption> options)
    {
        var parent = Current();
        var id = parent.NextChildId();
        // A row's height is its tallest control, known only at its end: reserve one line for now.
        var estimate = vertical ? new Vector2(parent.Rect.Width, 0) : new Vector2(parent.Vertical ? parent.Rect.Width : 0, 0);
        var rect = parent.Peek(estimate, options);
        if (style is not null && style.Background.A > 0)
        {
            Gui.Box(rect with { Height = MathF.Max(rect.Height, 1) }, GuiContent.None, style);
        }

        Push(NewGroup().Init(vertical, rect, Gui.CurrentWindowId, parent: parent, options: options, key: (Gui.CurrentWindowId, id)));
    }

    private static void EndGroup()
    {
        if (Stack.Count == 0 || Stack[^1].Parent is not { } parent)
        {
            return;
        }

        var group = Stack[^1];
        Stack.RemoveAt(Stack.Count - 1);
        group.Finish(Trailing);
        var size = group.Vertical ? new Vector2(group.Rect.Width, group.Used) : new Vector2(group.Used, group.CrossUsed);
        LastRect = parent.Place(size, group.Options, Trailing, parent.Key, expandable: false);
        Free.Push(group);
    }

    private static Rect Next(string text, GuiStyle style, ReadOnlySpan<GuiOption> options)
    {
        var group = Current();
        Vector2 natural;
        if (group.Vertical)
        {
            var width = Width(options) ?? group.Rect.Width;
            natural = new Vector2(width, Gui.CalcHeight(text, style, width));
        }
        else
        {
            natural = Gui.CalcSize(text, style);
        }

        LastRect = group.Place(natural, options, Trailing, group.Key, expandable: true);
        return LastRect;
    }

    private static float? Width(ReadOnlySpan<GuiOption> options)
    {
        foreach (var o in options)
        {
            if (o.Kind == GuiOptionKind.Width) return o.Value;
        }

        return null;
    }

    private static void SyncFrame()
    {
        var frame = Timing.FrameLoop.Current?.Time.FrameCount ?? 0;
        if (frame != _frame)
        {
            foreach (var open in Stack)
            {
                open.Finish(Trailing);
                Free.Push(open);
            }

            Stack.Clear();
            _frame = frame;
        }
    }

    private static Group Current()
    {
        SyncFrame();
        var window = Gui.CurrentWindowId;
        if (Stack.Count == 0 || Stack[^1].Window != window)
        {
            var area = window >= 0 ? Gui.CurrentWindowInner : new Rect(0, 0, Gui.ScreenWidth, Gui.ScreenHeight);
            Push(NewGroup().Init(vertical: true, area, window, isArea: true, key: (window, -1)));
        }

        return Stack[^1];
    }

    private static void Push(Group group) => Stack.Add(group);

    /// <summary>A group to fill: groups live only while open, so closed ones are reused instead of made anew each frame.</summary>
    private static Group NewGroup() => Free.Count > 0 ? Free.Pop() : new Group();

    private static void Pop()
    {
        if (Stack.Count > 0)
        {
            Free.Push(Stack[^1]);
            Stack.RemoveAt(Stack.Count - 1);
        }
    }

    /// <summary>Drops the layout of a window whose function has returned.</summary>
    internal static void LeaveWindow(int window)
    {
        while (Stack.Count > 0 && Stack[^1].Window == window)
        {
            var group = Stack[^1];
            group.Finish(Trailing);
            Stack.RemoveAt(Stack.Count - 1);
            Free.Push(group);
        }
    }
}
