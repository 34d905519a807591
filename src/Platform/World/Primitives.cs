/*
 * Builds the cube, sphere and quad geometry in code and hands out one shared mesh instance per
 * shape. Create attaches that mesh to a new object's renderer, so a later change to the mesh's
 * data shows on each object using it. The builders keep one winding rule: for a triangle p, q, r,
 * the cross product (q - p) x (r - p) points along the outward normal.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.World;

/// <summary>Built-in meshes (shared, made once) and objects that draw them.</summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> CubeMesh = new(BuildCube);
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere(24, 16));
    private static readonly Lazy<Mesh> QuadMesh = new(BuildQuad);

    /// <summary>
    /// The first request for a shape runs its builder; later ones return the same instance. A value
    /// outside the enum yields the quad instead of throwing.
    /// </summary>
    public static Mesh Mesh(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => CubeMesh.Value,
        PrimitiveType.Sphere => SphereMesh.Value,
        _ => QuadMesh.Value,
    };

    /// <summary>An object with a mesh renderer drawing the primitive with a default material.</summary>
    public static SceneObject Create(PrimitiveType type, string? name = null, Transform? parent = null)
    {
        var obj = new SceneObject(name ?? type.ToString(), parent);
        obj.AddComponent<MeshRenderer>(r => r.Mesh = Mesh(type));
        return obj;
    }

    private static Mesh BuildQuad()
    {
        var mesh = new Mesh { Name = "Quad" };
        mesh.Set(
            [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            [0, 2, 1, 0, 3, 2]);
        return mesh;
    }

    private static Mesh BuildCube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        Vector3[] faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in faces)
        {
            // Crossing UnitY with a ±Y normal gives zero, which would collapse that face to a
            // point, so those faces take X.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            // This order makes u x v equal n, which the index order below relies on to face
            // outward.
            var v = Vector3.Cross(n, u);
            var start = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // For n = +X, u is -Z and v is +Y, so corner (-1, -1) lands at (0.5, -0.5, 0.5).
                // Corners are not shared between faces, since each face needs its own normals: 24
                // vertices in all.
                vertices.Add((n + u * a + v * b) * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((a + 1) / 2, (1 - b) / 2));
            }

            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        var mesh = new Mesh { Name = "Cube" };
        mesh.Set(vertices.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
        return mesh;
    }

    private static Mesh BuildSphere(int segments, int rings)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // Runs one past the last segment: the closing column repeats the first one's positions
            // but has texture u = 1, not 0.
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                vertices.Add(n * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // Rings are segments + 1 vertices apart: with 24 segments, r = 1 and s = 2 give a
                // = 27 and b = 52 directly below.
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }

        var mesh = new Mesh { Name = "Sphere" };
        mesh.Set(vertices.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
        return mesh;
    }
}
