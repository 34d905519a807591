using System.Numerics;

namespace Thumpmeter.Views.Visuals;

/// <summary>Linear interpolation from a toward b with the fraction clamped to 0..1, as the visuals glide.</summary>
internal static class Mix
{
    public static float Of(float a, float b, float f) => a + (b - a) * Math.Clamp(f, 0f, 1f);

    public static Vector3 Of(Vector3 a, Vector3 b, float f) => a + (b - a) * Math.Clamp(f, 0f, 1f);
}
