using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

/// <summary>Starts drawing the 3D world through one camera; world commands follow until <see cref="WorldEndCommand"/>.</summary>
public sealed record WorldBeginCommand : RenderCommand
{
    public Vector3 Position { get; init; }

    /// <summary>A point the camera looks at (position + forward).</summary>
    public Vector3 Target { get; init; }

    public Vector3 Up { get; init; } = Vector3.UnitY;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; init; } = 60f;

    public float NearClip { get; init; } = 0.3f;

    public float FarClip { get; init; } = 1000f;

    /// <summary>Colour to clear the screen with first, or null to keep what was drawn before.</summary>
    public Color? ClearColor { get; init; }

    /// <summary>Area of the window the camera draws into, in window pixels.</summary>
    public Rect Viewport { get; init; }
}
