namespace Thumpmeter.Platform.Desktop.Text;

/// <summary>A font could not be turned into glyph images; the program must not go on with raylib's ASCII font instead.</summary>
public sealed class FontLoadException(string message) : Exception(message);
