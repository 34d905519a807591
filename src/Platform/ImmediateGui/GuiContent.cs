using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.ImmediateGui;

/// <summary>What a GUI control shows: text, an optional image and a tooltip shown while the pointer rests on it.</summary>
public sealed record GuiContent(string Text = "", string Tooltip = "", Texture2D? Image = null)
{
    public static readonly GuiContent None = new();

    public static implicit operator GuiContent(string text) => new(text);
}
