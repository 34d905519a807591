using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

/// <summary>One live particle: world position, size in world units, colour.</summary>
public readonly record struct Particle(Vector3 Position, float Size, Color Color);
