using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Core;

/// <summary>
/// Draws a frame: the world, then the canvases, then the GUI pass (<see cref="FrameLoop.RunGuiPass"/>), then
/// platform overlays. Main thread.
/// </summary>
public interface IRenderer
{
    void Render(FrameLoop loop);
}

/// <summary>Draws nothing but still runs the GUI pass, so GUI code behaves the same without a window.</summary>
public sealed class NullRenderer : IRenderer
{
    public void Render(FrameLoop loop) => loop.RunGuiPass();
}
