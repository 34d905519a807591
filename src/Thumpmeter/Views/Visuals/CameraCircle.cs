/*
 * Each frame turns the object about the target's current position by an angle scaled with smoothed
 * frame time, then re-aims it, since the move changes the direction to the target.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Views.Visuals;

/// <summary>Orbits <see cref="target"/> about <see cref="rotationAxis"/>, always looking at it.</summary>
public class CameraCircle : Component
{
    public Transform? target;

    /// <summary>Degrees per second.</summary>
    public float rotationSpeed;

    public Vector3 rotationAxis = Vector3.UnitY;

    protected override void Update()
    {
        // Without a live target the object keeps its last pose.
        if (!Component.Alive(target))
        {
            return;
        }

        var centre = target!.Position;
        Transform.RotateAround(centre, rotationAxis, rotationSpeed * Time.SmoothDeltaTime);
        Transform.LookAt(centre);
    }
}
