namespace Thumpmeter.Platform.ImmediateGui;

/// <summary>A size wish for a <see cref="GuiLayout"/> control (pixels).</summary>
public readonly record struct GuiOption(GuiOptionKind Kind, float Value)
{
    public static GuiOption Width(float pixels) => new(GuiOptionKind.Width, pixels);
    public static GuiOption Height(float pixels) => new(GuiOptionKind.Height, pixels);
    public static GuiOption MinWidth(float pixels) => new(GuiOptionKind.MinWidth, pixels);
    public static GuiOption MinHeight(float pixels) => new(GuiOptionKind.MinHeight, pixels);

    /// <summary>In a row: take the width the row has left. In a column: take the height it has left (less what followed last frame).</summary>
    public static GuiOption Expand() => new(GuiOptionKind.Expand, 1);
}

/// <summary>The kinds of <see cref="GuiOption"/>.</summary>
public enum GuiOptionKind
{
    Width,
    Height,
    MinWidth,
    MinHeight,
    Expand,
}
