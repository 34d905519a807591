using Raylib_cs;
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.Platform.Desktop.Windowing;

namespace Thumpmeter.Platform.Tests.Desktop;

/// <summary>The one window of the test process, opened by the first test that needs it and closed at the end.</summary>
public sealed class WindowFixture : IDisposable
{
    private DesktopWindow? _window;

    public DesktopWindow Window => _window ??= DesktopWindow.Open(new WindowOptions { TargetFps = 0, VSync = false });

    public void Dispose() => _window?.Dispose();

    /// <summary>Draws one frame with <paramref name="draw"/> and returns its pixels.</summary>
    public static PixelImage DrawAndRead(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        draw();
        var frame = ScreenCapture.ReadFrame();
        Raylib.EndDrawing();
        return frame;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
