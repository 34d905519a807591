using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.World;

/// <summary>
/// A polyline through <see cref="PositionCount"/> points, in world space or (with <see cref="UseWorldSpace"/>
/// false) in the object's local space, with colour and width blended from start to end. Main thread.
/// </summary>
public class LineRenderer : Component
{
    private Vector3[] _positions = [];
    private Material _shared = new("Line");
    private Material? _instance;

    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }

    public Material SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    public Material Material
    {
        get => _instance ??= _shared.Clone();
        set => _instance = value;
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions) => _positions = positions.ToArray();

    public Vector3[] GetPositions() => (Vector3[])_positions.Clone();

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        var result = new Vector3[_positions.Length];
        CopyWorldPositions(result);
        return result;
    }

    /// <summary>Writes the points in world space into <paramref name="destination"/> (at least <see cref="PositionCount"/> long).</summary>
    internal void CopyWorldPositions(Span<Vector3> destination)
    {
        if (UseWorldSpace)
        {
            _positions.CopyTo(destination);
            return;
        }

        var matrix = Transform.LocalToWorldMatrix;
        for (var i = 0; i < _positions.Length; i++)
        {
            destination[i] = Vector3.Transform(_positions[i], matrix);
        }
    }

    protected internal override void OnEnable() => WorldRegistry.Add(UiRuntime.Current.World.Lines, this);

    protected internal override void OnDisable() => UiRuntime.Current.World.Lines.Remove(this);
}
