namespace Thumpmeter.Platform.Rendering;

/// <summary>Ends the latest clip; <see cref="Restore"/> is the enclosing clip to go back to, or null for none.</summary>
public sealed record PopClipCommand(Rect? Restore) : RenderCommand
{
    public Rect? Restore { get; set; } = Restore;
}
