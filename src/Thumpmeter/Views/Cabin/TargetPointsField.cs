using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.ImmediateGui;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.Cabin;

/// <summary>
/// The cabin window's one-line field of target points ("Hz dB; Hz dB"), drawn by the immediate-mode GUI over its
/// rectangle, at the canvas's scale: a click places the caret, the arrows, Home, End, Backspace and Delete edit,
/// Enter asks for the points to be used (<see cref="Submitted"/>), Escape lets the keyboard go. Main thread.
/// </summary>
public sealed class TargetPointsField : Component
{
    public const string ControlName = "CabinTargetPoints";

    /// <summary>Enough for the most points a target takes, typed with room to spare.</summary>
    public const int MaxLength = 1200;

    /// <summary>The text's size in canvas units.</summary>
    public float fontSize = 30;

    private GuiStyle? _style;

    /// <summary>The text as it stands, typed or set.</summary>
    public string Text { get; set; } = "";

    /// <summary>Raised when Enter is pressed in the field.</summary>
    public SceneEvent Submitted { get; } = new();

    /// <summary>True while the field takes the keyboard.</summary>
    public static bool HasFocus => Gui.GetNameOfFocusedControl() == ControlName;

    protected override void OnGui()
    {
        if (SceneObject.RectTransform is not { } rect || rect.Rect.Height <= 0)
        {
            return;
        }

        var screen = rect.ScreenRect;
        var scale = screen.Height / rect.Rect.Height;
        _style ??= new GuiStyle(Gui.Skin.TextField)
        {
            Background = SceneUi.Track,
            HoverBackground = Color.FromBytes(0x3C, 0x42, 0x50),
            TextColor = SceneUi.TextColor,
            BorderColor = SceneUi.Muted,
        };
        _style.FontSize = fontSize * scale;
        _style.CornerRadius = 14 * scale;
        _style.Border = MathF.Max(1, 2 * scale);
        _style.Padding = (16 * scale, 16 * scale, 0, 0);
        var focused = HasFocus;
        Gui.SetNextControlName(ControlName);
        Text = Gui.TextField(screen, Text, MaxLength, _style);
        if (focused && Input.GetKeyDown(Key.Enter))
        {
            Submitted.Invoke();
        }
    }
}
