namespace Thumpmeter.Platform.Rendering;

/// <summary>Camera-facing particles in world units; a copy of the live particles taken when the list was built.</summary>
public sealed record ParticlesCommand : RenderCommand
{
    public Particle[] Particles { get; init; } = [];

    public Texture2D? Texture { get; init; }

    /// <summary>True for additive blending (glow), false for alpha blending.</summary>
    public bool Additive { get; init; } = true;
}
