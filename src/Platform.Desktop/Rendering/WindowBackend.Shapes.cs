/*
 * Draws the flat, screen-space part of a render list: rectangles, plain, textured or radially
 * filled quads, and the clip region. ExecuteCommands calls in here in list order. The draw methods
 * return early when nothing would show, then put their raylib calls between BeginRotation and
 * EndRotation. Clipping outlives a single command, so _clipped records it, and EndOpenStates uses
 * that flag to close a scissor still open when the frame ends.
 */
using System.Numerics;
using Raylib_cs;
using Thumpmeter.Platform.Rendering;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Rect = Thumpmeter.Platform.Rendering.Rect;

namespace Thumpmeter.Platform.Desktop.Rendering;

public sealed partial class WindowBackend
{
    private bool _clipped;

    private void DrawRect(RectCommand command)
    {
        var rect = command.Rect;
        var color = ToRaylib(command.DrawColor);
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var rotated = BeginRotation(command.Rotation, command.Origin);
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        var shortSide = MathF.Min(rect.Width, rect.Height);
        // Raylib takes roundness as a share of half the short side, not as a radius. A radius of
        // 10 on a 100 by 40 rectangle gives 2 * 10 / 40 = 0.5; from radius 20 up it stays at 1,
        // fully round ends.
        var roundness = command.CornerRadius > 0 ? Math.Clamp(2 * command.CornerRadius / shortSide, 0f, 1f) : 0f;
        // Larger corners get more segments, within limits: radius 6 gives 3, raised to 4; radius
        // 20 gives 10; radius 50 gives 25, cut to 16.
        var segments = Math.Clamp((int)(command.CornerRadius / 2), 4, 16);
        if (command.Outline > 0)
        {
            if (roundness > 0)
            {
                Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, command.Outline, color);
            }
            else
            {
                Raylib.DrawRectangleLinesEx(r, command.Outline, color);
            }
        }
        else if (roundness > 0)
        {
            Raylib.DrawRectangleRounded(r, roundness, segments, color);
        }
        else
        {
            Raylib.DrawRectangleRec(r, color);
        }

        EndRotation(rotated);
    }

    private void DrawQuad(QuadCommand command)
    {
        var color = ToRaylib(command.DrawColor);
        if (color.A == 0 || command.RadialFill <= 0 || command.Rect.Width <= 0 || command.Rect.Height <= 0)
        {
            return;
        }

        // Null when the command names no texture or _gpu has none for it; the quad is then filled
        // with the plain colour.
        Raylib_cs.Texture2D? texture = command.Texture is { } t ? _gpu.Texture(t) : null;
        var rotated = BeginRotation(command.Rotation, command.Origin);
        if (command.RadialFill < 1f)
        {
            DrawRadial(command, texture, color);
        }
        else if (texture is { } tex)
        {
            var uv = command.Uv;
            // Uv holds fractions of the texture while raylib wants texels: a Uv of (0.5, 0, 0.5,
            // 1) on a 64 by 32 texture selects (32, 0, 32, 32).
            var source = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
            var rect = command.Rect;
            Raylib.DrawTexturePro(tex, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, color);
        }
        else
        {
            var rect = command.Rect;
            Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), color);
        }

        EndRotation(rotated);
    }

    private static void DrawRadial(QuadCommand command, Raylib_cs.Texture2D? texture, Color color)
    {
        var fan = RadialFillGeometry.Fan(command.Rect, command.Uv, command.RadialFill, command.RadialClockwise);
        // The first point is the hub and the others lie along the rim, so fewer than three points
        // make no triangle.
        if (fan.Count < 3)
        {
            return;
        }

        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var centre = fan[0];
        // Neighbouring rim points form one wedge with the hub: 5 points give 3 wedges, for i = 1
        // to 3.
        for (var i = 1; i + 1 < fan.Count; i++)
        {
            // Both windings: the fan turns either way and back faces are culled.
            Vertex(centre);
            Vertex(fan[i + 1]);
            Vertex(fan[i]);
            Vertex(centre);
            Vertex(fan[i]);
            Vertex(fan[i + 1]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        return;

        static void Vertex((Vector2 Position, Vector2 Uv) point)
        {
            Rlgl.TexCoord2f(point.Uv.X, point.Uv.Y);
            Rlgl.Vertex2f(point.Position.X, point.Position.Y);
        }
    }

    private static bool BeginRotation(float degrees, Vector2 origin)
    {
        if (degrees == 0)
        {
            return false;
        }

        // The last transform set is the first applied to a vertex: the origin moves to zero, the
        // turn happens there, and the first translation moves it back. The result must reach
        // EndRotation, which pops the matrix only if one was pushed here.
        Rlgl.PushMatrix();
        Rlgl.Translatef(origin.X, origin.Y, 0);
        Rlgl.Rotatef(degrees, 0, 0, 1);
        Rlgl.Translatef(-origin.X, -origin.Y, 0);
        return true;
    }

    private static void EndRotation(bool rotated)
    {
        if (rotated)
        {
            Rlgl.PopMatrix();
        }
    }

    private void BeginClip(Rect rect)
    {
        // Clip rectangles arrive already intersected with the enclosing ones.
        Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y),
            (int)MathF.Ceiling(Math.Max(0, rect.Width)), (int)MathF.Ceiling(Math.Max(0, rect.Height)));
        _clipped = true;
    }

    private void EndClip(Rect? restore)
    {
        // Raylib keeps a single scissor rectangle, not a stack, so leaving a nested clip means
        // setting the enclosing one again; null means there is none.
        if (restore is { } outer)
        {
            BeginClip(outer);
        }
        else
        {
            Raylib.EndScissorMode();
            _clipped = false;
        }
    }
}
