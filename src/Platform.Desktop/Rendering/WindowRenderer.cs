using Raylib_cs;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Desktop.Rendering;

/// <summary>
/// Draws each frame into the window: the world, the canvases, the GUI pass, then the platform overlays, and
/// takes a requested screenshot of the finished frame. Main thread, window open.
/// </summary>
public sealed class WindowRenderer : IRenderer
{
    private string? _capturePath;

    /// <summary>Raised after a requested screenshot, with whether it was written.</summary>
    public event Action<bool>? Captured;

    /// <summary>Asks for a PNG of the next finished frame.</summary>
    public void RequestCapture(string path) => _capturePath = path;

    public void Render(FrameLoop loop)
    {
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(Color.Black);
            loop.RunGuiPass();
            if (_capturePath is { } path)
            {
                _capturePath = null;
                Captured?.Invoke(ScreenCapture.Save(path));
            }
        }
        finally
        {
            // Ends the frame even when a hook threw, so the window keeps answering the window manager.
            Raylib.EndDrawing();
        }
    }
}
