using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

/// <summary>Starts drawing the 3D world through one camera; world commands follow until <see cref="WorldEndCommand"/>.</summary>
public sealed record WorldBeginCommand : RenderCommand
{
    public Vector3 Position { get; set; }

    /// <summary>A point the camera looks at (position + forward).</summary>
    public Vector3 Target { get; set; }

    public Vector3 Up { get; set; } = Vector3.UnitY;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Colour to clear the screen with first, or null to keep what was drawn before.</summary>
    public Color? ClearColor { get; set; }

    /// <summary>Area of the window the camera draws into, in window pixels.</summary>
    public Rect Viewport { get; set; }
}
