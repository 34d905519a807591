using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Views.Visuals;

/// <summary>
/// A square pad of parallel lines in this object's right-forward plane whose vertices rise along its up axis with
/// the level: the recent levels are kept per frame and shown further from the centre (or the left edge) the older
/// they are, so the level travels across the pad.
/// </summary>
public class PadWaveform : Component
{
    public int audioSource;

    public FrequencyRange frequencyRange = FrequencyRange.Decibal;

    public PadType padType = PadType.Ripple;

    public LineAttributes lineAtt = new();

    /// <summary>Number of lines; each has <see cref="LineAttributes.lineSegments"/> vertices.</summary>
    public int lineCount = 16;

    /// <summary>Edge length of the pad in world units.</summary>
    public float size = 10f;

    public float sensitivity = 2f;

    public float amplitude = 2f;

    /// <summary>Frames a level takes to cross from the centre to a corner (or from edge to edge).</summary>
    public int travelFrames = 60;

    /// <summary>How fast rings fade with distance in the damped mode (per unit of the pad's half diagonal).</summary>
    public float damping = 3f;

    public List<LineRenderer> lines = new();

    /// <summary>Recent levels, newest at <see cref="head"/>.</summary>
    public float[] history = [];

    public int head;

    private bool _warned;

    protected override void Start()
    {
        history = new float[Math.Max(1, travelFrames) + 1];
        lines = new();
        for (var i = 0; i < Math.Max(0, lineCount); i++)
        {
            var child = new SceneObject("Line", Transform);
            lines.Add(child.AddComponent<LineRenderer>(line =>
            {
                line.SharedMaterial = lineAtt.lineMat ?? new Material(LineWaveform.DefaultLineShader);
                line.StartColor = lineAtt.startColor;
                line.EndColor = lineAtt.endColor;
                line.StartWidth = lineAtt.startWidth;
                line.EndWidth = lineAtt.endWidth;
                line.PositionCount = Math.Max(2, lineAtt.lineSegments);
            }));
        }
    }

    protected override void Update()
    {
        if (history.Length == 0 || !AudioReading.TryLevel(this, audioSource, frequencyRange, ref _warned, out var level))
        {
            return;
        }

        head = (head + 1) % history.Length;
        history[head] = Math.Clamp(level * sensitivity, 0f, 1f);

        var centre = Transform.Position;
        var right = Transform.Right;
        var forward = Transform.Forward;
        var up = Transform.Up;
        var half = size / 2f;
        var reach = padType == PadType.Wave ? size : half * MathF.Sqrt(2f);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!Component.Alive(line))
            {
                continue;
            }

            var z = lines.Count == 1 ? 0f : -half + size * i / (lines.Count - 1);
            var vertices = line.PositionCount;
            for (var j = 0; j < vertices; j++)
            {
                var x = -half + size * j / (vertices - 1);
                var height = Height(x, z, half, reach) * amplitude;
                line.SetPosition(j, centre + right * x + forward * z + up * height);
            }
        }
    }

    private float Height(float x, float z, float half, float reach)
    {
        if (padType == PadType.Bounce)
        {
            return history[head];
        }

        var distance = padType == PadType.Wave ? x + half : MathF.Sqrt(x * x + z * z);
        var share = Math.Clamp(distance / reach, 0f, 1f);
        var age = (int)MathF.Round(share * (history.Length - 1));
        var value = history[(head - age + history.Length) % history.Length];
        return padType == PadType.DampWave ? value * MathF.Exp(-damping * share) : value;
    }
}
