/*
 * Adds the 3D part of a frame to the shared command list, each camera's drawing bracketed by a
 * world begin and a world end. Each Add method takes a pooled command, or makes and keeps one when
 * the pool is used up, then overwrites its fields and appends it. Lines and particles are added
 * first and filled afterwards through the storage returned. ResetWorld rewinds the pools for the
 * next frame.
 */
using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

public sealed partial class RenderList
{
    private readonly CommandPool<WorldBeginCommand> _worldBegins = new();
    private readonly CommandPool<MeshCommand> _meshes = new();
    private readonly CommandPool<LineCommand> _lines = new();
    private readonly CommandPool<ParticlesCommand> _particles = new();
    /// <summary>
    /// Runs parallel to the _particles pool: the buffer at an index belongs to the command at that
    /// index.
    /// </summary>
    private readonly List<Particle[]> _particleBuffers = new();

    internal void AddWorldBegin(Vector3 position, Vector3 target, Vector3 up, float fieldOfView, float nearClip, float farClip, Rect viewport, Color? clearColor)
    {
        var command = _worldBegins.Next() ?? _worldBegins.Keep(new WorldBeginCommand());
        command.Position = position;
        command.Target = target;
        command.Up = up;
        command.FieldOfView = fieldOfView;
        command.NearClip = nearClip;
        command.FarClip = farClip;
        command.Viewport = viewport;
        command.ClearColor = clearColor;
        _commands.Add(command);
    }

    internal void AddWorldEnd() => _commands.Add(WorldEndCommand.Instance);

    internal void AddMesh(Mesh mesh, Material material, Matrix4x4 world)
    {
        // The initializer only satisfies the required members; the assignments below serve new and
        // reused commands alike.
        var command = _meshes.Next() ?? _meshes.Keep(new MeshCommand { Mesh = mesh, Material = material });
        command.Mesh = mesh;
        command.Material = material;
        command.World = world;
        _commands.Add(command);
    }

    /// <summary>Adds a line and returns its point array for the caller to fill (the last frame's array when the count is unchanged).</summary>
    internal Vector3[] AddLine(int pointCount, Color startColor, Color endColor, float startWidth, float endWidth, Material? material, bool loop)
    {
        var command = _lines.Next() ?? _lines.Keep(new LineCommand());
        // Points has no separate count, so its length must match exactly. A reused array still
        // holds old positions, and the caller must overwrite every entry.
        if (command.Points.Length != pointCount)
        {
            command.Points = new Vector3[pointCount];
        }

        command.StartColor = startColor;
        command.EndColor = endColor;
        command.StartWidth = startWidth;
        command.EndWidth = endWidth;
        command.Material = material;
        command.Loop = loop;
        _commands.Add(command);
        return command.Points;
    }

    /// <summary>Adds particles and returns room for <paramref name="count"/> of them for the caller to fill.</summary>
    internal Span<Particle> AddParticles(int count, Texture2D? texture, bool additive)
    {
        // Must be read before Next or Keep, which both advance Used; afterwards it would point at
        // the following command's buffer.
        var index = _particles.Used;
        var command = _particles.Next() ?? _particles.Keep(new ParticlesCommand());
        if (index == _particleBuffers.Count)
        {
            _particleBuffers.Add([]);
        }

        var buffer = _particleBuffers[index];
        if (buffer.Length < count)
        {
            // Room to grow, so that a system whose count goes up and down settles on one buffer.
            buffer = new Particle[Math.Max(count, buffer.Length * 2)];
            // With 10 slots, a count of 12 allocates 20, and later counts up to 20 reuse them.
            _particleBuffers[index] = buffer;
        }

        // Limits the command to count entries, hiding leftovers from a busier frame further along
        // the buffer.
        command.Particles = new ReadOnlyMemory<Particle>(buffer, 0, count);
        command.Texture = texture;
        command.Additive = additive;
        _commands.Add(command);
        return buffer.AsSpan(0, count);
    }

    private void ResetWorld()
    {
        // Only the counters go back to zero; commands, point arrays and particle buffers stay
        // allocated and are overwritten by later Add calls.
        _worldBegins.Reset();
        _meshes.Reset();
        _lines.Reset();
        _particles.Reset();
    }
}
