using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Views.Visuals;

/// <summary>
/// Grows each of <see cref="objects"/> along <see cref="scaleAxis"/> by its share of the signal, from a fixed base:
/// the object moves by half its growth so its foot stays put.
/// </summary>
public class ObjectScaleWaveform : Component
{
    public int audioSource;

    public FrequencyRange frequencyRange = FrequencyRange.Decibal;

    public float sensitivity = 2f;

    public List<Transform> objects = new();

    /// <summary>Growth direction in world space.</summary>
    public Vector3 scaleAxis = Vector3.UnitY;

    public float maxHeight = 10f;

    public float lerpSpeed = 1f;

    public bool absoluteVal = true;

    public List<Vector3> startingScales = new();

    public List<Vector3> startingPositions = new();

    private bool _warned;

    protected override void Start()
    {
        startingScales = objects.Select(o => o.LocalScale).ToList();
        startingPositions = objects.Select(o => o.Position).ToList();
    }

    protected override void Update()
    {
        var count = Math.Min(objects.Count, startingScales.Count);
        if (count == 0 || AudioReading.Data(this, audioSource, frequencyRange, count, absoluteVal, ref _warned) is not { } data)
        {
            return;
        }

        var localAxis = Transform.InverseTransformDirection(scaleAxis);
        var f = Time.SmoothDeltaTime * lerpSpeed;
        for (var i = 0; i < count; i++)
        {
            var item = objects[i];
            var h = MathF.Min(data[i] * sensitivity, 1f) * maxHeight;
            var scale = Mix.Of(item.LocalScale, startingScales[i] + localAxis * h, f);
            item.LocalScale = scale;
            // The height part of the growth is what moves the bar, whatever the axis.
            var growth = (scale - startingScales[i]).Y;
            item.Position = startingPositions[i] + item.TransformDirection(scaleAxis) * (growth * 0.5f);
        }
    }
}
