using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.ImmediateGui;

public static partial class Gui
{
    /// <summary>Text (with markup) in <paramref name="rect"/>.</summary>
    public static void Label(Rect rect, GuiContent content, GuiStyle? style = null) => Label(rect, content.Text, content.Tooltip, content.Image, style);

    public static void Label(Rect rect, string text, GuiStyle? style = null) => Label(rect, text, "", null, style);

    private static void Label(Rect rect, string text, string tooltip, Texture2D? image, GuiStyle? style) =>
        Passive(rect, text, tooltip, image, style ?? Skin.Label);

    /// <summary>A framed panel with text at its top.</summary>
    public static void Box(Rect rect, GuiContent content, GuiStyle? style = null) => Box(rect, content.Text, content.Tooltip, content.Image, style);

    public static void Box(Rect rect, string text, GuiStyle? style = null) => Box(rect, text, "", null, style);

    private static void Box(Rect rect, string text, string tooltip, Texture2D? image, GuiStyle? style) =>
        Passive(rect, text, tooltip, image, style ?? Skin.Box);

    /// <summary>A control that only shows: it takes an id (so later ids stay stable) but no input.</summary>
    private static void Passive(Rect rect, string text, string tooltip, Texture2D? image, GuiStyle style)
    {
        var s = Pass();
        s.GetId();
        var screen = ToScreen(rect);
        NoteTooltip(tooltip, screen);
        DrawBackground(screen, style, style.Background);
        DrawImage(screen, image, text, style);
        DrawText(screen, text, style, style.TextColor);
    }

    /// <summary>A push button; true in the pass in which it was clicked (pressed and released on it).</summary>
    public static bool Button(Rect rect, GuiContent content, GuiStyle? style = null) => Button(rect, content.Text, content.Tooltip, content.Image, style);

    public static bool Button(Rect rect, string text, GuiStyle? style = null) => Button(rect, text, "", null, style);

    private static bool Button(Rect rect, string text, string tooltip, Texture2D? image, GuiStyle? style)
    {
        var s = Pass();
        style ??= Skin.Button;
        var id = s.GetId();
        var screen = ToScreen(rect);
        var clicked = PressControl(id, screen, out var hover);
        NoteTooltip(tooltip, screen);
        var background = s.ActiveId == id && hover ? style.ActiveBackground ?? style.Background
            : hover ? style.HoverBackground ?? style.Background
            : style.Background;
        DrawBackground(screen, style, background);
        DrawImage(screen, image, text, style);
        DrawText(screen, text, style, hover ? style.HoverTextColor ?? style.TextColor : style.TextColor);
        return clicked;
    }

    /// <summary>An on/off button; returns the new value (flipped in the pass in which it was clicked).</summary>
    public static bool Toggle(Rect rect, bool value, GuiContent content, GuiStyle? style = null) =>
        Toggle(rect, value, content.Text, content.Tooltip, content.Image, style);

    public static bool Toggle(Rect rect, bool value, string text, GuiStyle? style = null) => Toggle(rect, value, text, "", null, style);

    private static bool Toggle(Rect rect, bool value, string text, string tooltip, Texture2D? image, GuiStyle? style)
    {
        var s = Pass();
        style ??= Skin.Toggle;
        var id = s.GetId();
        var screen = ToScreen(rect);
        if (PressControl(id, screen, out var hover))
        {
            value = !value;
        }

        NoteTooltip(tooltip, screen);
        var background = s.ActiveId == id && hover ? style.ActiveBackground ?? style.Background
            : value ? style.OnBackground ?? style.Background
            : hover ? style.HoverBackground ?? style.Background
            : style.Background;
        DrawBackground(screen, style, background);
        DrawImage(screen, image, text, style);
        DrawText(screen, text, style, hover ? style.HoverTextColor ?? style.TextColor : style.TextColor);
        return value;
    }

    /// <summary>Draws <paramref name="texture"/> in <paramref name="rect"/>.</summary>
    public static void DrawTexture(Rect rect, Texture2D texture, GuiScaleMode mode = GuiScaleMode.StretchToFill)
    {
        var s = Pass();
        var screen = ToScreen(rect);
        var uv = new Rect(0, 0, 1, 1);
        var aspect = (float)texture.Width / texture.Height;
        if (mode == GuiScaleMode.ScaleToFit && screen.Height > 0)
        {
            screen = screen.Width / screen.Height > aspect
                ? screen with { X = screen.X + (screen.Width - screen.Height * aspect) / 2f, Width = screen.Height * aspect }
                : screen with { Y = screen.Y + (screen.Height - screen.Width / aspect) / 2f, Height = screen.Width / aspect };
        }
        else if (mode == GuiScaleMode.ScaleAndCrop && screen.Height > 0)
        {
            var target = screen.Width / screen.Height;
            uv = target > aspect
                ? new Rect(0, (1 - aspect / target) / 2f, 1, aspect / target)
                : new Rect((1 - target / aspect) / 2f, 0, target / aspect, 1);
        }

        s.List.AddQuad(texture, screen, uv, Color);
    }

    /// <summary>Names the next control so that <see cref="FocusControl"/> and <see cref="GetNameOfFocusedControl"/> can find it.</summary>
    public static void SetNextControlName(string name) => Pass().NextControlName = name;

    /// <summary>Gives keyboard focus to the named control (from the next pass); an unknown name clears focus.</summary>
    public static void FocusControl(string name) => S.FocusRequest = name;

    public static string GetNameOfFocusedControl() => S.FocusedName;

    /// <summary>True when some text field has keyboard focus (keys typed go to it).</summary>
    public static bool HasKeyboardFocus => S.FocusedId != 0;

    /// <summary>The press/release logic of clickable controls; true on a release over the control that took the press.</summary>
    private static bool PressControl(int id, Rect screen, out bool hover)
    {
        var s = S;
        s.AddControl(screen);
        hover = Enabled && PointerIn(screen);
        if (hover && s.Input.PointerPressed && !s.PressUsed)
        {
            s.ActiveId = id;
            s.PressUsed = true;
            s.FocusedId = 0;
        }

        if (s.ActiveId == id && s.Input.PointerReleased)
        {
            s.ActiveId = 0;
            return hover;
        }

        return false;
    }

    private static void DrawImage(Rect screen, Texture2D? image, string text, GuiStyle style)
    {
        if (image is null)
        {
            return;
        }

        var inner = screen.Inset(style.Padding.Left, style.Padding.Top, style.Padding.Right, style.Padding.Bottom);
        var side = MathF.Min(inner.Width, inner.Height);
        var rect = text.Length == 0
            ? new Rect(inner.Center.X - side / 2, inner.Center.Y - side / 2, side, side)
            : new Rect(inner.X, inner.Center.Y - side / 2, side, side);
        S.List.AddQuad(image, rect, new Rect(0, 0, 1, 1), Color);
    }
}
