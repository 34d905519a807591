using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Views.Visuals;

/// <summary>Sets <see cref="objects"/> evenly on a circle of <see cref="radius"/> in this object's right-up plane, each turned to face outward, when created.</summary>
public class ObjectCircle : Component
{
    public List<Transform> objects = new();

    public float radius;

    /// <summary>Angle of the next object in degrees while laying out.</summary>
    public float angle;

    protected override void Awake()
    {
        var centre = Transform.Position;
        var rotation = Transform.Rotation;
        foreach (var item in objects)
        {
            item.Position = centre;
            item.Rotation = rotation;
        }

        angle = 0f;
        if (objects.Count == 0)
        {
            return;
        }

        var step = 360f / objects.Count;
        var right = Transform.Right;
        var up = Transform.Up;
        var forward = Transform.Forward;
        foreach (var item in objects)
        {
            var rad = angle * MathF.PI / 180f;
            item.Position = centre + right * (MathF.Cos(rad) * radius) + up * (MathF.Sin(rad) * radius);
            item.RotateAround(item.Position, forward, angle - 90f);
            angle += step;
        }
    }
}
