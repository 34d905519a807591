namespace Thumpmeter.Platform.Desktop;

/// <summary>Facts about the desktop backend.</summary>
public static class DesktopInfo
{
    public const string WindowTitle = "Thumpmeter";

    /// <summary>The shipped font, relative to the program's folder: it covers every interface language.</summary>
    public const string FontFile = "Fonts/WenQuanYiMicroHei.ttf";
}
