using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Text;

/// <summary>A piece of rich text with one style: colour (null: the label's colour), weight, slant and size (null: the label's).</summary>
public readonly record struct TextSpan(string Text, Color? Color = null, bool Bold = false, bool Italic = false, float? Size = null);
