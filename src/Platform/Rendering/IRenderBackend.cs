namespace Thumpmeter.Platform.Rendering;

/// <summary>Executes a frame's render list (a window backend draws it; tests may record it). Main thread.</summary>
public interface IRenderBackend
{
    /// <summary>Draws every command of <paramref name="list"/> in order; the list is only valid during the call.</summary>
    void Execute(RenderList list);
}
