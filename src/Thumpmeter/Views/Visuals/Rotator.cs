using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Views.Visuals;

/// <summary>Turns the object by <see cref="rotate"/> (Euler degrees, own axes) every frame: per frame, not per second.</summary>
public class Rotator : Component
{
    public Vector3 rotate;

    protected override void Update() => Transform.Rotate(rotate);
}
