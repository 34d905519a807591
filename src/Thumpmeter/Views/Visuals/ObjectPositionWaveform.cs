using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Views.Visuals;

/// <summary>Lifts each of <see cref="objects"/> off its starting place along <see cref="positionAxis"/> by its share of the signal.</summary>
public class ObjectPositionWaveform : Component
{
    public int audioSource;

    public FrequencyRange frequencyRange = FrequencyRange.Decibal;

    public float sensitivity = 2f;

    public List<Transform> objects = new();

    /// <summary>Lift direction in each object's own space.</summary>
    public Vector3 positionAxis = Vector3.UnitY;

    public float maxHeight = 10f;

    public float lerpSpeed = 1f;

    public bool absoluteVal = true;

    /// <summary>Each object's offset from this component's object when it started.</summary>
    public List<Vector3> startingPositions = new();

    private bool _warned;

    protected override void Start()
    {
        var centre = Transform.Position;
        startingPositions = objects.Select(o => o.Position - centre).ToList();
    }

    protected override void Update()
    {
        var count = Math.Min(objects.Count, startingPositions.Count);
        if (count == 0 || AudioReading.Data(this, audioSource, frequencyRange, count, absoluteVal, ref _warned) is not { } data)
        {
            return;
        }

        var centre = Transform.Position;
        var f = Time.SmoothDeltaTime * lerpSpeed;
        for (var i = 0; i < count; i++)
        {
            var item = objects[i];
            var h = MathF.Min(data[i] * sensitivity, 1f) * maxHeight;
            var target = centre + startingPositions[i] + item.TransformDirection(positionAxis) * h;
            item.Position = Mix.Of(item.Position, target, f);
        }
    }
}
