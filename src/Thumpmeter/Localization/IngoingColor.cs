using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Localization;

/// <summary>Another source's text in a colour tag ("&lt;color=#RRGGBB&gt;…&lt;/color&gt;"); the alpha is left out.</summary>
public sealed class IngoingColor : AbstractIngoingText
{
    public AbstractIngoingText? abstractIngoingText;

    public Color color = Color.White;

    public override string Text => "<color=#" + color.ToHex() + ">" + (abstractIngoingText?.Text ?? string.Empty) + "</color>";
}
