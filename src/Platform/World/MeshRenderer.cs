using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.World;

/// <summary>
/// Draws <see cref="Mesh"/> at the object's world placement. <see cref="Material"/> is this renderer's own
/// instance (a copy of <see cref="SharedMaterial"/> made on first use), so changing it leaves other objects
/// alone; changing <see cref="SharedMaterial"/> affects every renderer that still shares it. Main thread.
/// </summary>
public class MeshRenderer : Component
{
    private Material _shared = new();
    private Material? _instance;

    public Mesh? Mesh { get; set; }

    public Material SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material instance.</summary>
    public Material Material
    {
        get => _instance ??= _shared.Clone();
        set => _instance = value;
    }

    protected internal override void OnEnable() => WorldRegistry.Add(UiRuntime.Current.World.Meshes, this);

    protected internal override void OnDisable() => UiRuntime.Current.World.Meshes.Remove(this);
}
