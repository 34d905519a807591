using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Core;

/// <summary>Size of the window (or the headless host's virtual screen) in pixels.</summary>
public static class Screen
{
    public static int Width => (int)FrameLoop.Require().InputState.ScreenSize.X;

    public static int Height => (int)FrameLoop.Require().InputState.ScreenSize.Y;
}
