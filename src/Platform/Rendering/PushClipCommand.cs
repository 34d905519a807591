namespace Thumpmeter.Platform.Rendering;

/// <summary>Starts clipping to <see cref="Rect"/>, already intersected with any enclosing clip (window pixels).</summary>
public sealed record PushClipCommand(Rect Rect) : RenderCommand
{
    public Rect Rect { get; set; } = Rect;
}
