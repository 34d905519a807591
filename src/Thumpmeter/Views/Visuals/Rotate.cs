using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Views.Visuals;

/// <summary>Spins the object about its own up axis, <see cref="speed"/> degrees per second of physics time.</summary>
public class Rotate : Component
{
    public float speed;

    protected override void FixedUpdate() => Transform.Rotate(new Vector3(0f, speed * Time.FixedDeltaTime, 0f));
}
