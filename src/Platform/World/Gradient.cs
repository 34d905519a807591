using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.World;

/// <summary>A colour blend over 0..1 from <see cref="Start"/> to <see cref="End"/> (clamped outside).</summary>
public sealed record Gradient(Color Start, Color End)
{
    public Color Evaluate(float t) => Color.Lerp(Start, End, t);
}
