using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Text;

/// <summary>A run of one style on a line: its text, x offset from the line's start and width in pixels, size, colour.</summary>
public readonly record struct TextRun(string Text, float X, float Width, float Size, Color Color, bool Bold, bool Italic);
