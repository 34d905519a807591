using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.World;

/// <summary>
/// A perspective view of the world from the object's position along its forward axis (+Z), drawn before
/// the canvases; cameras draw in <see cref="Depth"/> order. Main thread.
/// </summary>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Draw order among cameras: higher draws later.</summary>
    public float Depth { get; set; }

    /// <summary>Part of the window drawn into, in 0..1 of the window (origin top left).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>The enabled camera of lowest depth, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var camera in UiRuntime.Current.World.Cameras)
            {
                if (best is null || camera.Depth < best.Depth)
                {
                    best = camera;
                }
            }

            return best;
        }
    }

    public Rect PixelRect
    {
        get
        {
            var screen = Canvas.CurrentScreenSize();
            return new Rect(Viewport.X * screen.X, Viewport.Y * screen.Y, Viewport.Width * screen.X, Viewport.Height * screen.Y);
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            // Aimed along the transform's forward (+Z); the projection below mirrors X to match.
            return Matrix4x4.CreateLookAt(t.Position, t.Position + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var pixels = PixelRect;
            var aspect = pixels.Height > 0 ? pixels.Width / pixels.Height : 1f;
            // The look-at is right-handed, which would put the camera's right (+X looking along +Z) on the
            // screen's left; mirroring X keeps the screen in line with Transform.Right.
            return Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, NearClip, FarClip)
                * Matrix4x4.CreateScale(-1f, 1f, 1f);
        }
    }

    /// <summary>Window pixels (origin top left) of a world point, and its distance in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, depth);
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var pixels = PixelRect;
        return new Vector3(pixels.X + (ndc.X + 1f) / 2f * pixels.Width, pixels.Y + (1f - ndc.Y) / 2f * pixels.Height, depth);
    }

    protected internal override void OnEnable() => WorldRegistry.Add(UiRuntime.Current.World.Cameras, this);

    protected internal override void OnDisable() => UiRuntime.Current.World.Cameras.Remove(this);
}
