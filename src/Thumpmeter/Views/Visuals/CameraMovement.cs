/*
 * Each frame steps the object along its current right axis, with no end point.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Views.Visuals;

/// <summary>Drifts the object along its right axis.</summary>
public class CameraMovement : Component
{
    public float speed;

    public float lerpSpeed;

    protected override void Update()
    {
        var position = Transform.Position;
        // Drift per second is speed × lerpSpeed while the fraction stays within 0..1: 2 and 0.5
        // give 1.
        Transform.Position = Mix.Of(position, position + Transform.Right * speed, lerpSpeed * Time.SmoothDeltaTime);
    }
}
