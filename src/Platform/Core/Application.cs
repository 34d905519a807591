using System.Globalization;
using System.Reflection;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Core;

/// <summary>Process-wide application services: quit, focus, device language, version, development flag.</summary>
public static class Application
{
    private static CultureInfo? _language;

    /// <summary>True only when running in the development editor; the program is never that, tests may set it.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>The device's language and region: the OS locale unless overridden (the --lang option).</summary>
    public static CultureInfo Language
    {
        get => _language ?? CultureInfo.CurrentUICulture;
        set => _language = value;
    }

    public static void ResetLanguage() => _language = null;

    /// <summary>The program's version, as "major.minor.patch".</summary>
    public static string Version { get; set; } =
        (Assembly.GetEntryAssembly()?.GetName().Version ?? new Version(1, 0, 0)).ToString(3);

    public static string ProductName => "Thumpmeter";

    public static bool HasFocus => FrameLoop.Current?.HasFocus ?? true;

    /// <summary>Runs the quit hooks at the end of the current frame and ends the loop.</summary>
    public static void Quit() => FrameLoop.Require().RequestQuit();
}
