/*
 * Holds the looks that controls fall back on when the caller passes no style. GuiLayout reads the
 * matching property on each call, so a replaced or edited style shows from the next control drawn.
 * A style may leave its font or size unset; FontOf and SizeOf then fill the gap from the skin.
 */
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.ImmediateGui;

/// <summary>The default styles of the GUI controls; change them to restyle every control that uses the defaults. Main thread.</summary>
public sealed class GuiSkin
{
    private static readonly Color Panel = new(0.16f, 0.16f, 0.18f, 0.94f);
    private static readonly Color Control = new(0.3f, 0.3f, 0.33f, 1f);

    /// <summary>
    /// Used by SizeOf for a style whose FontSize is 0 or less: 0 gives 14, while 20 stays 20.
    /// </summary>
    public float DefaultFontSize { get; set; } = 14f;

    /// <summary>The font of styles without one; null follows <see cref="Fonts.Default"/>.</summary>
    public IFont? Font { get; set; }

    /// <summary>
    /// Wraps, so in a column GuiLayout measures its height at the column's width and long text
    /// grows downwards.
    /// </summary>
    public GuiStyle Label { get; set; } = new() { WordWrap = true, Padding = (2, 2, 2, 2) };

    public GuiStyle Box { get; set; } = new() { Background = new Color(0.2f, 0.2f, 0.22f, 0.85f), Alignment = TextAlignment.UpperCenter, CornerRadius = 3 };

    public GuiStyle Button { get; set; } = new()
    {
        Background = Control, HoverBackground = new Color(0.4f, 0.4f, 0.44f), ActiveBackground = new Color(0.22f, 0.22f, 0.24f),
        Alignment = TextAlignment.MiddleCenter, CornerRadius = 3, Border = 1,
    };

    /// <summary>
    /// Shares the button's three backgrounds, so only OnBackground sets a switched-on toggle apart.
    /// </summary>
    public GuiStyle Toggle { get; set; } = new()
    {
        Background = Control, HoverBackground = new Color(0.4f, 0.4f, 0.44f), ActiveBackground = new Color(0.22f, 0.22f, 0.24f),
        OnBackground = new Color(0.25f, 0.45f, 0.7f), Alignment = TextAlignment.MiddleCenter, CornerRadius = 3, Border = 1,
    };

    /// <summary>
    /// RichText is off so that typed markup is shown as plain characters instead of being parsed.
    /// </summary>
    public GuiStyle TextField { get; set; } = new()
    {
        Background = new Color(0.1f, 0.1f, 0.1f), HoverBackground = new Color(0.14f, 0.14f, 0.14f), Alignment = TextAlignment.MiddleLeft,
        Border = 1, BorderColor = new Color(0.5f, 0.5f, 0.5f), RichText = false,
    };

    /// <summary>
    /// Padding runs left, right, top, bottom: 22 is the top margin, 6 the others.
    /// </summary>
    public GuiStyle Window { get; set; } = new() { Background = Panel, Alignment = TextAlignment.UpperCenter, Border = 1, Padding = (6, 6, 22, 6), CornerRadius = 4 };

    public GuiStyle Tooltip { get; set; } = new() { Background = new Color(0.05f, 0.05f, 0.05f, 0.95f), TextColor = new Color(1, 1, 0.85f), Border = 1, Padding = (5, 5, 3, 3) };

    public GuiStyle ScrollBar { get; set; } = new() { Background = new Color(0, 0, 0, 0.3f) };

    public GuiStyle ScrollThumb { get; set; } = new() { Background = new Color(0.55f, 0.55f, 0.6f, 0.9f), CornerRadius = 3 };

    /// <summary>The font size of <paramref name="style"/>, or the default.</summary>
    public float SizeOf(GuiStyle style) => style.FontSize > 0 ? style.FontSize : DefaultFontSize;

    /// <summary>
    /// The style's own font wins, then the skin's, then the global default, resolved anew on each
    /// call.
    /// </summary>
    public IFont FontOf(GuiStyle style) => style.Font ?? Font ?? Fonts.Default;
}
