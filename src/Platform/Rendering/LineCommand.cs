using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

/// <summary>A 3D polyline in world units with colour and width interpolated from start to end.</summary>
public sealed record LineCommand : RenderCommand
{
    /// <summary>World positions, a copy taken when the list was built.</summary>
    public Vector3[] Points { get; set; } = [];

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Widths in world units.</summary>
    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public Material? Material { get; set; }

    public bool Loop { get; set; }
}
