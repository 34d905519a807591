using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Views.Visuals;

/// <summary>Places <see cref="objects"/> evenly on a sphere of <see cref="radius"/> around this object when created, each facing outward.</summary>
public class ObjectSphere : Component
{
    public List<Transform> objects = new();

    public float radius = 5f;

    protected override void Awake()
    {
        var centre = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < objects.Count; i++)
        {
            var direction = Vector3.Transform(SpherePoints.Direction(i, objects.Count), rotation);
            var item = objects[i];
            item.Position = centre + direction * radius;
            // Straight up or down has no sideways reference; any up that is not parallel will do.
            var up = MathF.Abs(direction.Y) > 0.999f ? Transform.Forward : Transform.Up;
            item.LookAt(item.Position + direction, up);
        }
    }
}
