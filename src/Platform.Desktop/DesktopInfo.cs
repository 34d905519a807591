namespace Thumpmeter.Platform.Desktop;

/// <summary>Facts about the desktop backend.</summary>
public static class DesktopInfo
{
    public const string WindowTitle = "Thumpmeter";

    /// <summary>The window and desktop icon, relative to the program's folder.</summary>
    public const string IconFile = "Icons/thumpmeter.png";

    /// <summary>
    /// The shipped font faces, relative to the program's folder, in order of preference: a screen face for
    /// Latin, Greek and Cyrillic, then the face that covers every interface language (Chinese, Japanese, Korean).
    /// </summary>
    public static IReadOnlyList<string> FontFiles { get; } = ["Fonts/NotoSans-Regular.ttf", "Fonts/WenQuanYiMicroHei.ttf"];

    /// <summary>The shipped font of the window (<see cref="FontFiles"/>) from the program's folder.</summary>
    /// <exception cref="IOException">A face cannot be read.</exception>
    /// <exception cref="InvalidDataException">A face is not a usable TrueType font.</exception>
    public static Text.WindowFont LoadFont(string programDirectory, IEnumerable<int>? preload = null) =>
        new([.. FontFiles.Select(f => Text.FontFile.Load(Path.Combine(programDirectory, f)))], preload);
}
