using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

/// <summary>The polygon of a radial fill, for backends that draw it as a triangle fan.</summary>
public static class RadialFillGeometry
{
    /// <summary>
    /// Points of the filled part of <paramref name="rect"/> as a fan around its centre (the first point),
    /// starting at the top and going clockwise (or anticlockwise) for <paramref name="amount"/> of a turn.
    /// Each point comes with its texture coordinate inside <paramref name="uv"/>. Empty for amount ≤ 0.
    /// </summary>
    public static List<(Vector2 Position, Vector2 Uv)> Fan(Rect rect, Rect uv, float amount, bool clockwise = true, int segments = 48)
    {
        var points = new List<(Vector2, Vector2)>();
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
        {
            return points;
        }

        points.Add((rect.Center, uv.Center));
        var steps = Math.Max(1, (int)MathF.Ceiling(segments * amount));
        for (var i = 0; i <= steps; i++)
        {
            var angle = amount * MathF.Tau * i / steps;
            var dir = new Vector2(MathF.Sin(angle) * (clockwise ? 1 : -1), -MathF.Cos(angle));
            // Project the ray onto the rectangle's edge so the fill covers the corners, not an inscribed circle.
            var scale = 1f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
            var unit = dir * scale * 0.5f;
            var position = rect.Center + new Vector2(unit.X * rect.Width, unit.Y * rect.Height);
            var texture = uv.Center + new Vector2(unit.X * uv.Width, unit.Y * uv.Height);
            points.Add((position, texture));
        }

        return points;
    }
}
