namespace Thumpmeter.Platform.World;

/// <summary>Built-in meshes.</summary>
public enum PrimitiveType
{
    /// <summary>A unit cube centred on the origin.</summary>
    Cube,

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,

    /// <summary>A unit square in the XY plane facing -Z.</summary>
    Quad,
}
