namespace Thumpmeter.Platform.World;

/// <summary>What draws in the 3D world this frame: enabled cameras and renderers, in the order they were enabled. Main thread.</summary>
public sealed class WorldRegistry
{
    public List<Camera> Cameras { get; } = new();

    public List<MeshRenderer> Meshes { get; } = new();

    public List<LineRenderer> Lines { get; } = new();

    public List<ParticleSystem> Particles { get; } = new();

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
