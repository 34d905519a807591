using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

/// <summary>A mesh drawn with a material at a world placement.</summary>
public sealed record MeshCommand : RenderCommand
{
    public required Mesh Mesh { get; set; }

    public required Material Material { get; set; }

    /// <summary>Local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 World { get; set; } = Matrix4x4.Identity;
}
