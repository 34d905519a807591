namespace Thumpmeter.Platform.Rendering;

/// <summary>Platform overlay drawn after the GUI pass (for example a permission dialog). Main thread.</summary>
public interface IRenderOverlay
{
    void Draw(RenderList list);
}
