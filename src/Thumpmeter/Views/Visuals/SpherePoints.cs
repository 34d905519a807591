using System.Numerics;

namespace Thumpmeter.Views.Visuals;

/// <summary>Evenly spread unit directions on a sphere (a golden-angle spiral from the top down).</summary>
internal static class SpherePoints
{
    private static readonly float GoldenAngle = MathF.PI * (3f - MathF.Sqrt(5f));

    public static Vector3 Direction(int index, int count)
    {
        if (count <= 1)
        {
            return Vector3.UnitY;
        }

        var y = 1f - 2f * index / (count - 1);
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        var theta = GoldenAngle * index;
        return new Vector3(MathF.Cos(theta) * ring, y, MathF.Sin(theta) * ring);
    }
}
