namespace Thumpmeter.Platform.Rendering;

/// <summary>Camera-facing particles in world units; a copy of the live particles taken when the list was built.</summary>
public sealed record ParticlesCommand : RenderCommand
{
    /// <summary>The particles to draw (a buffer the list reuses from frame to frame).</summary>
    public ReadOnlyMemory<Particle> Particles { get; set; } = ReadOnlyMemory<Particle>.Empty;

    public Texture2D? Texture { get; set; }

    /// <summary>True for additive blending (glow), false for alpha blending.</summary>
    public bool Additive { get; set; } = true;
}
