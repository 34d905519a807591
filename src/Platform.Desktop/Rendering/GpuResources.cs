/*
 * Caches GPU copies of platform textures and meshes. Texture and Mesh find the copy through the
 * object's BackendHandle and reuse it while UploadedVersion equals Version; otherwise they upload
 * and record the new state. Each upload is also listed here with a weak reference to its owner, so
 * EndFrame can release copies whose owner has been collected, and Dispose can release the rest.
 */
using System.Runtime.InteropServices;
using Thumpmeter.Platform.Logging;
using PlatformMesh = Thumpmeter.Platform.Rendering.Mesh;
using PlatformTexture = Thumpmeter.Platform.Rendering.Texture2D;
using RaylibMesh = Raylib_cs.Mesh;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Thumpmeter.Platform.Desktop.Rendering;

/// <summary>
/// GPU copies of the platform's textures and meshes, uploaded on first use and again when their version
/// changes, and released once the platform object has been collected (checked every few seconds) or the
/// window closes. Main thread, window open.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// At 60 frames a second this is a sweep every 10 seconds.
    /// </summary>
    private const int SweepEveryFrames = 600;

    /// <summary>
    /// The weak reference lets the owner be collected, while the strong reference to the handle
    /// keeps the GPU id available for release afterwards, on the main thread.
    /// </summary>
    private readonly List<(WeakReference<PlatformTexture> Owner, TextureHandle Handle)> _textures = new();
    private readonly List<(WeakReference<PlatformMesh> Owner, MeshHandle Handle)> _meshes = new();
    private int _frames;

    /// <summary>The uploaded texture for <paramref name="texture"/>, uploading it when new or changed; null when it has no pixels.</summary>
    public RaylibTexture? Texture(PlatformTexture texture)
    {
        // Null before the first upload, and again after Dispose has cleared it.
        var handle = texture.BackendHandle as TextureHandle;
        if (handle is not null && texture.UploadedVersion == texture.Version)
        {
            return handle.Texture;
        }

        // With no pixels to send, an earlier upload stays in use even though its version is
        // behind; a texture that was never uploaded gives null.
        if (texture.Pixels is not { } pixels)
        {
            return handle?.Texture;
        }

        // The array is pinned only for this block, which is enough because raylib copies the
        // pixels to the GPU before returning.
        fixed (byte* data = pixels)
        {
            if (handle is not null)
            {
                // Overwrites the existing GPU texture, whose size was fixed at first upload, so
                // the new pixels must cover that same width and height.
                Raylib_cs.Raylib.UpdateTexture(handle.Texture, data);
            }
            else
            {
                var image = new Raylib_cs.Image
                {
                    Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
                var uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
                // Id 0 means the upload failed. Nothing is stored on the texture, so the next call
                // tries again, and logs again if it fails.
                if (uploaded.Id == 0)
                {
                    PlatformLog.Error($"could not upload {texture}");
                    return null;
                }

                Raylib_cs.Raylib.SetTextureFilter(uploaded, Raylib_cs.TextureFilter.Bilinear);
                handle = new TextureHandle(uploaded);
                texture.BackendHandle = handle;
                _textures.Add((new WeakReference<PlatformTexture>(texture), handle));
            }
        }

        // Recorded only after the pixels were sent, so the next call with an unchanged version
        // returns early.
        texture.UploadedVersion = texture.Version;
        return handle.Texture;
    }

    /// <summary>The uploaded mesh, uploading it when new or changed; null for an empty mesh.</summary>
    public RaylibMesh? Mesh(PlatformMesh mesh)
    {
        var handle = mesh.BackendHandle as MeshHandle;
        if (handle is not null && mesh.UploadedVersion == mesh.Version)
        {
            return handle.Mesh;
        }

        // A changed mesh is rebuilt rather than updated in place, as its vertex and index counts
        // may differ. Doing this before the empty check also frees the old copy of a mesh that has
        // become empty.
        if (handle is not null)
        {
            handle.Release();
            // A local of this block: a lambda capturing 'handle' itself would cost an allocation on every call.
            var stale = handle;
            // The owner is still alive, so the sweep would not drop this entry; without the
            // removal the list would grow with each rebuild.
            _meshes.RemoveAll(m => m.Handle == stale);
            mesh.BackendHandle = null;
        }

        if (mesh.Indices.Length == 0)
        {
            return null;
        }

        handle = new MeshHandle(Upload(mesh));
        mesh.BackendHandle = handle;
        mesh.UploadedVersion = mesh.Version;
        _meshes.Add((new WeakReference<PlatformMesh>(mesh), handle));
        return handle.Mesh;
    }

    /// <summary>Releases what belongs to collected platform objects; cheap, called once a frame.</summary>
    public void EndFrame()
    {
        if (++_frames % SweepEveryFrames != 0)
        {
            return;
        }

        // The predicate both releases and removes: returning true drops the entry in the same pass
        // that freed its GPU copy.
        _textures.RemoveAll(static t =>
        {
            if (t.Owner.TryGetTarget(out _))
            {
                return false;
            }

            t.Handle.Release();
            return true;
        });
        _meshes.RemoveAll(static m =>
        {
            if (m.Owner.TryGetTarget(out _))
            {
                return false;
            }

            m.Handle.Release();
            return true;
        });
    }

    /// <summary>
    /// Owners that are still alive are reset as well. Otherwise their version would still match and
    /// a later call would return the emptied handle instead of uploading again.
    /// </summary>
    public void Dispose()
    {
        foreach (var (owner, handle) in _textures)
        {
            handle.Release();
            if (owner.TryGetTarget(out var texture))
            {
                texture.BackendHandle = null;
                texture.UploadedVersion = -1;
            }
        }

        foreach (var (owner, handle) in _meshes)
        {
            handle.Release();
            if (owner.TryGetTarget(out var mesh))
            {
                mesh.BackendHandle = null;
                mesh.UploadedVersion = -1;
            }
        }

        _textures.Clear();
        _meshes.Clear();
    }

    /// <summary>
    /// Builds the raylib mesh in one of two layouts. Up to 65,535 vertices, the vertices are copied
    /// as they are, with an index buffer. Above that, each index becomes its own vertex: 70,000
    /// vertices with 300,000 indices give 300,000 vertices and no index buffer. The arrays come
    /// from raylib's MemAlloc because UnloadMesh later frees them with raylib's own allocator.
    /// </summary>
    private static RaylibMesh Upload(PlatformMesh source)
    {
        // Raylib indexes with 16 bits; larger meshes are drawn as plain triangle lists.
        var indexed = source.Vertices.Length <= ushort.MaxValue;
        var count = indexed ? source.Vertices.Length : source.Indices.Length;
        var mesh = new RaylibMesh
        {
            VertexCount = count,
            TriangleCount = source.TriangleCount,
            Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
        };
        for (var i = 0; i < count; i++)
        {
            // Normals and Uvs are read at the vertex's position, so both need at least as many
            // entries as Vertices.
            var v = indexed ? i : source.Indices[i];
            var p = source.Vertices[v];
            var n = source.Normals[v];
            var uv = source.Uvs[v];
            mesh.Vertices[3 * i] = p.X;
            mesh.Vertices[3 * i + 1] = p.Y;
            mesh.Vertices[3 * i + 2] = p.Z;
            mesh.Normals[3 * i] = n.X;
            mesh.Normals[3 * i + 1] = n.Y;
            mesh.Normals[3 * i + 2] = n.Z;
            mesh.TexCoords[2 * i] = uv.X;
            mesh.TexCoords[2 * i + 1] = uv.Y;
        }

        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));
            for (var i = 0; i < source.Indices.Length; i++)
            {
                // The cast loses nothing: in this layout valid indices are below 65,535.
                mesh.Indices[i] = (ushort)source.Indices[i];
            }
        }

        // Passed by reference because raylib writes the buffer ids into the struct, which Release
        // needs; false asks for static buffers.
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// A class, so that the texture's BackendHandle and the list share one instance and both see it
    /// emptied on release.
    /// </summary>
    private sealed class TextureHandle(RaylibTexture texture)
    {
        public RaylibTexture Texture { get; private set; } = texture;

        public void Release()
        {
            if (Texture.Id != 0)
            {
                Raylib_cs.Raylib.UnloadTexture(Texture);
                // Clearing the struct sets the id to 0, so a second Release does nothing.
                Texture = default;
            }
        }
    }

    /// <summary>
    /// Works like TextureHandle, with the vertex array id showing whether there is still something
    /// to unload.
    /// </summary>
    private sealed class MeshHandle(RaylibMesh mesh)
    {
        public RaylibMesh Mesh { get; private set; } = mesh;

        public void Release()
        {
            if (Mesh.VaoId != 0)
            {
                Raylib_cs.Raylib.UnloadMesh(Mesh);
                Mesh = default;
            }
        }
    }
}
