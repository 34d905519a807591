using System.Numerics;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.World;

/// <summary>Placement helpers for world objects (angles in degrees).</summary>
public static class TransformExtensions
{
    /// <summary>Turns the transform about <paramref name="point"/> around <paramref name="axis"/> (world space), moving and rotating it.</summary>
    public static void RotateAround(this Transform transform, Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        transform.Position = point + Vector3.Transform(transform.Position - point, q);
        transform.Rotation = q * transform.Rotation;
    }

    /// <summary>Rotates by Euler angles about the object's own axes (or the world's).</summary>
    public static void Rotate(this Transform transform, Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Transform.FromEuler(eulerDegrees);
        transform.Rotation = worldSpace ? q * transform.Rotation : transform.Rotation * q;
    }

    /// <summary>Points the forward axis (+Z) at <paramref name="target"/> with the up axis towards <paramref name="up"/>.</summary>
    public static void LookAt(this Transform transform, Vector3 target, Vector3? up = null)
    {
        var forward = target - transform.Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        transform.Rotation = LookRotation(Vector3.Normalize(forward), up ?? Vector3.UnitY);
    }

    /// <summary>A rotation whose forward (+Z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: any perpendicular right axis will do.
            right = Vector3.Cross(MathF.Abs(forward.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, forward);
        }

        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>A world direction in the object's local space (rotation only).</summary>
    public static Vector3 WorldToLocalDirection(this Transform transform, Vector3 direction) => transform.InverseTransformDirection(direction);

    /// <summary>A local direction in world space (rotation only).</summary>
    public static Vector3 LocalToWorldDirection(this Transform transform, Vector3 direction) => transform.TransformDirection(direction);
}
