using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// Triangle geometry: positions, normals and texture coordinates per vertex and an index list (three per
/// triangle, counter-clockwise seen from the front). <see cref="Version"/> grows when the data changes.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";

    public Vector3[] Vertices { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    public Vector2[] Uvs { get; private set; } = [];

    public int[] Indices { get; private set; } = [];

    public int Version { get; private set; }

    /// <summary>The backend's handle once uploaded; opaque to everything else.</summary>
    public object? BackendHandle { get; set; }

    public int UploadedVersion { get; set; } = -1;

    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
        {
            throw new ArgumentException("normals and uvs need one entry per vertex");
        }

        if (indices.Length % 3 != 0 || indices.Any(i => i < 0 || i >= vertices.Length))
        {
            throw new ArgumentException("indices must form whole triangles of existing vertices");
        }

        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Version++;
    }

    public int TriangleCount => Indices.Length / 3;
}
