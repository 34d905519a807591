namespace Thumpmeter.Platform.Desktop.Windowing;

/// <summary>How the program's window opens.</summary>
public sealed record WindowOptions
{
    /// <summary>Client width in pixels; the program is a portrait phone screen.</summary>
    public int Width { get; init; } = 540;

    /// <summary>Client height in pixels.</summary>
    public int Height { get; init; } = 960;

    public string Title { get; init; } = DesktopInfo.WindowTitle;

    /// <summary>A PNG shown as the window's icon where the desktop has one (title bar, task bar); null or missing: the default.</summary>
    public string? IconPath { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the window paces to; 0 runs uncapped (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Waits for the monitor's refresh where the driver supports it.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Four-sample anti-aliasing (smoother rounded shapes, slower on software renderers).</summary>
    public bool Antialiasing { get; init; }

    /// <summary>Opens the window without showing it (tests and benchmarks on a real desktop).</summary>
    public bool Hidden { get; init; }
}
