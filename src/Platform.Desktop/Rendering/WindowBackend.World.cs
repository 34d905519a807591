/*
 * Draws the 3D part of a render list. BeginWorld replaces the 2D projection and viewport with
 * those of a camera, meshes, lines and particles are then drawn through it, and EndWorld puts the
 * 2D state back. _inWorld links these steps: the draw methods do nothing while it is false, and
 * EndOpenStates uses it to close a world left open. The material, shaders and fallback particle
 * texture are made on first use and kept across frames until Dispose calls ReleaseWorld, before it
 * disposes _gpu.
 */
using System.Numerics;
using Raylib_cs;
using Thumpmeter.Platform.Rendering;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace Thumpmeter.Platform.Desktop.Rendering;

public sealed partial class WindowBackend
{
    private bool _inWorld;
    /// <summary>
    /// Kept from BeginWorld because DrawLine needs it to turn its ribbons towards the camera.
    /// </summary>
    private Vector3 _cameraPosition;
    private Material _material;
    private Shader _litShader;
    private Shader _flatShader;
    private bool _materialLoaded;
    private Raylib_cs.Texture2D _particleTexture;

    private void BeginWorld(WorldBeginCommand camera)
    {
        // A second camera without an end in between closes the first, so each projection pushed
        // below is popped again.
        if (_inWorld)
        {
            EndWorld();
        }

        var screenHeight = Raylib.GetRenderHeight();
        // A viewport without a positive width and height stands for the whole render surface.
        var viewport = camera.Viewport.Width > 0 && camera.Viewport.Height > 0
            ? camera.Viewport
            : new Thumpmeter.Platform.Rendering.Rect(0, 0, Raylib.GetRenderWidth(), screenHeight);
        if (camera.ClearColor is { } clear)
        {
            // ClearBackground wipes colour and depth of the whole surface unless a scissor limits
            // it; with it, a camera in a corner leaves the rest of the picture alone. Without a
            // clear colour, neither is wiped here.
            Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
            Raylib.ClearBackground(ToRaylib(clear));
            Raylib.EndScissorMode();
        }

        // Shapes still waiting in raylib's batch belong to the old viewport and matrices;
        // unflushed, they would be drawn through the new camera.
        Rlgl.DrawRenderBatchActive();
        // GL's viewport origin is the bottom left.
        Rlgl.Viewport((int)viewport.X, (int)(screenHeight - viewport.Y - viewport.Height), (int)viewport.Width, (int)viewport.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // FieldOfView is the full vertical angle in degrees, so dividing by 360 both halves it and
        // converts it to radians. With 90 degrees and a near clip of 0.1, top is 0.1 * tan(45°) =
        // 0.1, and a 1600 by 800 viewport makes right 0.2.
        var top = camera.NearClip * Math.Tan(camera.FieldOfView * Math.PI / 360.0);
        var right = top * viewport.Width / viewport.Height;
        // Left and right swapped: the same X mirror as the platform camera's projection (screen right = camera right).
        Rlgl.Frustum(right, -right, -top, top, camera.NearClip, camera.FarClip);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // The same right-handed look-at as the platform's camera, so picking and drawing agree.
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(camera.Position, camera.Target, camera.Up));
        Rlgl.EnableDepthTest();
        // The mirrored projection reverses the winding of triangles on screen, so culling would
        // drop the faces that should be seen.
        Rlgl.DisableBackfaceCulling();
        _cameraPosition = camera.Position;
        _inWorld = true;
    }

    private void EndWorld()
    {
        // Batched lines and particles still need the camera's matrices and the depth test, so they
        // are flushed before anything is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Matches the push in BeginWorld. The model-view matrix was overwritten there without a
        // push, so it is reset to identity instead.
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _inWorld = false;
    }

    private unsafe void DrawMesh(MeshCommand command)
    {
        if (!_inWorld || _gpu.Mesh(command.Mesh) is not { } mesh)
        {
            return;
        }

        // Loaded at the first mesh, since shaders need an open window. The material's own default
        // shader serves as the flat one. If the lit shader fails it becomes the flat one too, and
        // the equal Ids keep ReleaseWorld from unloading raylib's default.
        if (!_materialLoaded)
        {
            _material = Raylib.LoadMaterialDefault();
            _flatShader = _material.Shader;
            _litShader = Raylib.LoadShaderFromMemory(MeshShading.Vertex, MeshShading.Fragment);
            if (!Raylib.IsShaderValid(_litShader))
            {
                Thumpmeter.Platform.Logging.PlatformLog.Warning("the mesh shader did not compile; meshes are drawn flat");
                _litShader = _flatShader;
            }

            _materialLoaded = true;
        }

        _material.Shader = MeshShading.IsUnlit(command.Material.Shader) ? _flatShader : _litShader;
        // One material serves all meshes. Maps points to native memory, so writing through it
        // changes the material itself; raylib's DrawMesh draws at once, so the next mesh may
        // overwrite it. The texture is set even for untextured meshes, or the previous mesh's
        // would remain.
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = ToRaylib(command.Material.Color);
        map->Texture = command.Material.Texture is { } texture && _gpu.Texture(texture) is { } uploaded
            ? uploaded
            : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // System.Numerics multiplies row vectors; raylib's matrices take column vectors.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(command.World));
    }

    private void DrawLine(LineCommand command)
    {
        var points = command.Points;
        if (!_inWorld || points.Length < 2)
        {
            return;
        }

        // Four points make 3 segments, or 4 when looped; the modulo below then joins point 3 back
        // to point 0.
        var segments = command.Loop ? points.Length : points.Length - 1;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            // Colour and width follow the segment index, not the distance: with 4 segments the
            // second runs from 0.25 to 0.5, however long it is. Widths are halved because the
            // ribbon extends to both sides of the line.
            float ta = (float)i / segments, tb = (float)(i + 1) / segments;
            var ca = ToRaylib(Thumpmeter.Platform.Rendering.Color.Lerp(command.StartColor, command.EndColor, ta));
            var cb = ToRaylib(Thumpmeter.Platform.Rendering.Color.Lerp(command.StartColor, command.EndColor, tb));
            var wa = (command.StartWidth + (command.EndWidth - command.StartWidth) * ta) / 2;
            var wb = (command.StartWidth + (command.EndWidth - command.StartWidth) * tb) / 2;
            // A ribbon that faces the camera, as wide as the line.
            var along = b - a;
            var side = Vector3.Cross(along, _cameraPosition - (a + b) / 2);
            // The cross product vanishes when the two points coincide or the segment points
            // straight at the camera. Normalizing it would give NaN corners, so the segment is
            // skipped.
            if (side.LengthSquared() < 1e-12f)
            {
                continue;
            }

            side = Vector3.Normalize(side);
            Quad(a - side * wa, a + side * wa, b + side * wb, b - side * wb, ca, cb);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(ParticlesCommand command)
    {
        if (!_inWorld || command.Particles.Length == 0)
        {
            return;
        }

        var texture = command.Texture is { } t && _gpu.Texture(t) is { } uploaded ? uploaded : ParticleTexture();
        var view = Rlgl.GetMatrixModelview();
        // The camera's right and up in world space are the first two rows of the view matrix.
        var right = new Vector3(view.M11, view.M12, view.M13);
        var up = new Vector3(view.M21, view.M22, view.M23);
        // Geometry batched earlier must be drawn while depth writes and the previous blend mode
        // still apply.
        Rlgl.DrawRenderBatchActive();
        // Particles must not hide each other: they are tested against the scene's depth but do not write it.
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(command.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var particle in command.Particles.Span)
        {
            var half = particle.Size / 2;
            var color = ToRaylib(particle.Color);
            var p = particle.Position;
            // Stepping half the size along the camera's right and up keeps the square facing the
            // viewer: size 2 reaches 1 unit each way from the position.
            TexturedQuad(p - right * half - up * half, p + right * half - up * half, p + right * half + up * half, p - right * half + up * half, color);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private Raylib_cs.Texture2D ParticleTexture()
    {
        // Id 0 means not made yet. The image is a white disc that fades to transparent at its rim,
        // so the particle's colour tints it; once uploaded, the copy in main memory can go.
        if (_particleTexture.Id == 0)
        {
            var image = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
            _particleTexture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
        }

        return _particleTexture;
    }

    /// <summary>
    /// Two triangles that share the diagonal from a0 to b1. The a corners take ca and the b corners
    /// cb, which blends the colour along the segment. Call between Rlgl.Begin and Rlgl.End in
    /// triangle mode.
    /// </summary>
    private static void Quad(Vector3 a0, Vector3 a1, Vector3 b1, Vector3 b0, Color ca, Color cb)
    {
        Corner(a0, ca);
        Corner(a1, ca);
        Corner(b1, cb);
        Corner(a0, ca);
        Corner(b1, cb);
        Corner(b0, cb);
    }

    private static void Corner(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// V grows downwards in the texture, so the bottom corners get 1 and the image stands upright.
    /// The colour is set once because rlgl keeps it for the vertices that follow.
    /// </summary>
    private static void TexturedQuad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
    }

    private void ReleaseWorld()
    {
        if (_materialLoaded)
        {
            if (_litShader.Id != _flatShader.Id)
            {
                Raylib.UnloadShader(_litShader);
            }

            // Raylib's default shader and texture stay; the uploaded textures belong to the resource cache.
            _material.Shader = _flatShader;
            unsafe
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault() };
            }

            // UnloadMaterial also frees the material's shader and map textures unless they are
            // raylib's defaults. Without the swaps above, it would free a texture that _gpu still
            // owns.
            Raylib.UnloadMaterial(_material);
            _materialLoaded = false;
        }

        if (_particleTexture.Id != 0)
        {
            Raylib.UnloadTexture(_particleTexture);
            // Clearing the Id lets a repeated call skip the unload and makes ParticleTexture build
            // a new one if asked.
            _particleTexture = default;
        }
    }
}
