using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

/// <summary>A 3D polyline in world units with colour and width interpolated from start to end.</summary>
public sealed record LineCommand : RenderCommand
{
    /// <summary>World positions, a copy taken when the list was built.</summary>
    public Vector3[] Points { get; init; } = [];

    public Color StartColor { get; init; } = Color.White;

    public Color EndColor { get; init; } = Color.White;

    /// <summary>Widths in world units.</summary>
    public float StartWidth { get; init; } = 0.1f;

    public float EndWidth { get; init; } = 0.1f;

    public Material? Material { get; init; }

    public bool Loop { get; init; }
}
