using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.ImmediateGui;

/// <summary>
/// Look of a GUI control: font and size in window pixels (0: the skin's default), text colours per state,
/// backgrounds per state (clear: none), alignment, wrapping and padding in window pixels. Copy one with
/// <c>new GuiStyle(other)</c> or <c>with</c> to change a few fields. Main thread.
/// </summary>
public sealed record GuiStyle
{
    public GuiStyle()
    {
    }

    /// <summary>A copy of <paramref name="o"/>.</summary>
    public GuiStyle(GuiStyle o)
    {
        Font = o.Font; FontSize = o.FontSize; TextColor = o.TextColor; HoverTextColor = o.HoverTextColor;
        Background = o.Background; HoverBackground = o.HoverBackground; ActiveBackground = o.ActiveBackground;
        OnBackground = o.OnBackground; Border = o.Border; BorderColor = o.BorderColor; CornerRadius = o.CornerRadius;
        Alignment = o.Alignment; WordWrap = o.WordWrap; Padding = o.Padding; RichText = o.RichText; ClipText = o.ClipText;
    }

    public IFont? Font { get; set; }

    /// <summary>Pixels; 0 uses <see cref="GuiSkin.DefaultFontSize"/>.</summary>
    public float FontSize { get; set; }

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Text colour while hovered; null keeps <see cref="TextColor"/>.</summary>
    public Color? HoverTextColor { get; set; }

    public Color Background { get; set; } = Color.Clear;
    public Color? HoverBackground { get; set; }
    public Color? ActiveBackground { get; set; }

    /// <summary>Background of a toggle that is on; null keeps the normal one.</summary>
    public Color? OnBackground { get; set; }

    /// <summary>Outline thickness in pixels (0: none).</summary>
    public float Border { get; set; }

    public Color BorderColor { get; set; } = new(0, 0, 0, 0.6f);

    public float CornerRadius { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    public bool WordWrap { get; set; }

    public bool RichText { get; set; } = true;

    /// <summary>Clips text to the control's rectangle.</summary>
    public bool ClipText { get; set; } = true;

    /// <summary>Inner margin in pixels: left, right, top, bottom.</summary>
    public (float Left, float Right, float Top, float Bottom) Padding { get; set; } = (4, 4, 3, 3);
}
