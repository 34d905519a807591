using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Views.Visuals;

/// <summary>
/// Draws one line between each pair of consecutive <see cref="points"/>, its vertices pushed along the first point's
/// up axis by the waveform (full range) or the band's normalised spectrum.
/// </summary>
public class LineWaveform : Component
{
    public const string DefaultLineShader = "Particles/Additive";

    public int audioSource;

    public FrequencyRange frequencyRange = FrequencyRange.Decibal;

    public List<Transform> points = new();

    public LineAttributes lineAtt = new();

    public float waveformAmplitude = 5f;

    /// <summary>Size of the point markers in an editor view; nothing draws them here.</summary>
    public float gizmosSize = 1f;

    public bool abs;

    /// <summary>Pins each line's first and last vertex to its two points.</summary>
    public bool snapEndpoints = true;

    public List<LineRenderer> lines = new();

    private bool _warned;

    protected override void Start()
    {
        lines = new();
        for (var i = 0; i + 1 < points.Count; i++)
        {
            lines.Add(NewLine(lineAtt.startColor, lineAtt.endColor, lineAtt.startWidth, lineAtt.endWidth, lineAtt.lineSegments));
        }
    }

    /// <summary>A child object "Line" with a line renderer of this look.</summary>
    protected LineRenderer NewLine(Color startColor, Color endColor, float startWidth, float endWidth, int segments)
    {
        var child = new SceneObject("Line", Transform);
        return child.AddComponent<LineRenderer>(line =>
        {
            line.SharedMaterial = lineAtt.lineMat ?? new Material(DefaultLineShader);
            line.StartColor = startColor;
            line.EndColor = endColor;
            line.StartWidth = startWidth;
            line.EndWidth = endWidth;
            line.PositionCount = Math.Max(0, segments);
        });
    }

    protected override void Update()
    {
        var segments = lineAtt.lineSegments;
        for (var i = 0; i + 1 < points.Count && i < lines.Count; i++)
        {
            var data = AudioReading.Data(this, audioSource, frequencyRange, segments, abs, ref _warned);
            if (data is null)
            {
                return;
            }

            DrawSegment(i, data, segments);
        }
    }

    private void DrawSegment(int i, float[] data, int segments)
    {
        var line = lines[i];
        if (!Component.Alive(line) || segments < 2)
        {
            return;
        }

        if (line.PositionCount != segments)
        {
            line.PositionCount = segments;
        }

        var p0 = points[i].Position;
        var p1 = points[i + 1].Position;
        var d = p1 - p0;
        var first = 0;
        var last = segments - 1;
        if (snapEndpoints)
        {
            line.SetPosition(0, p0);
            line.SetPosition(segments - 1, p1);
            first = 1;
            last = segments - 2;
        }

        for (var j = first; j <= last; j++)
        {
            var t = j / (float)(segments - 1);
            var v = abs ? MathF.Abs(data[j]) : data[j];
            line.SetPosition(j, p0 + d * t + Offset(points[i], t, v));
        }
    }

    /// <summary>How far vertex <paramref name="v"/> at <paramref name="t"/> along the line moves off it, in world space.</summary>
    protected virtual Vector3 Offset(Transform start, float t, float v) => start.Up * (v * waveformAmplitude);
}
