namespace Thumpmeter.Platform.Rendering;

/// <summary>Ends the 3D pass of the camera begun by the last <see cref="WorldBeginCommand"/>.</summary>
public sealed record WorldEndCommand : RenderCommand
{
    public static readonly WorldEndCommand Instance = new();
}
