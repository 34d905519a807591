using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Views.Visuals;

/// <summary>Look of the lines a waveform draws.</summary>
public sealed class LineAttributes
{
    /// <summary>The lines' material; an additive particle material when none.</summary>
    public Material? lineMat;

    public Color startColor = Color.Cyan;

    public Color endColor = Color.Magenta;

    public float startWidth = 0.1f;

    public float endWidth = 0.1f;

    /// <summary>Vertices per line.</summary>
    public int lineSegments = 36;
}
