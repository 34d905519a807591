using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Views.Visuals;

/// <summary>
/// Keeps <see cref="objects"/> evenly on a circle in this object's right-up plane that turns at
/// <see cref="rotationSpeed"/> and widens with the level: <see cref="radius"/> in silence, up to
/// <see cref="radius"/> + <see cref="radiusAmplitude"/> at full level.
/// </summary>
public class CircleWaveform : Component
{
    public int audioSource;

    public FrequencyRange frequencyRange = FrequencyRange.Decibal;

    public List<Transform> objects = new();

    public float radius = 5f;

    public float radiusAmplitude = 5f;

    public float sensitivity = 2f;

    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 10f;

    /// <summary>Share of the way to the new radius per second.</summary>
    public float lerpSpeed = 5f;

    /// <summary>The circle's current radius and turn (degrees).</summary>
    public float currentRadius;

    public float angle;

    private bool _warned;

    protected override void Start()
    {
        currentRadius = radius;
        Place();
    }

    protected override void Update()
    {
        if (AudioReading.TryLevel(this, audioSource, frequencyRange, ref _warned, out var level))
        {
            var target = radius + Math.Clamp(level * sensitivity, 0f, 1f) * radiusAmplitude;
            currentRadius = Mix.Of(currentRadius, target, lerpSpeed * Time.DeltaTime);
        }

        angle = (angle + rotationSpeed * Time.DeltaTime) % 360f;
        Place();
    }

    private void Place()
    {
        if (objects.Count == 0)
        {
            return;
        }

        var centre = Transform.Position;
        var right = Transform.Right;
        var up = Transform.Up;
        var step = 360f / objects.Count;
        for (var i = 0; i < objects.Count; i++)
        {
            var rad = (angle + i * step) * MathF.PI / 180f;
            objects[i].Position = centre + right * (MathF.Cos(rad) * currentRadius) + up * (MathF.Sin(rad) * currentRadius);
        }
    }
}
