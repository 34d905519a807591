/*
 * Keeps one eased height per object and rebuilds the objects' positions from those heights and the
 * accumulated spin each frame. Start sizes the heights, picks the first axis and places the
 * objects; Update then eases the heights, advances the spin and places again, in that order, so a
 * frame shows its own values. When no audio data arrives the heights hold while the sphere keeps
 * turning.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Views.Visuals;

/// <summary>
/// Spreads <see cref="objects"/> evenly on a turning sphere; each one stands off the surface by its share of the
/// signal (the waveform for the full range, else the band's normalised spectrum), up to <see cref="maxHeight"/>.
/// </summary>
public class SphereWaveform : Component
{
    public int audioSource;

    public FrequencyRange frequencyRange = FrequencyRange.Decibal;

    public List<Transform> objects = new();

    public float radius = 5f;

    public float sensitivity = 2f;

    public float maxHeight = 3f;

    public bool absoluteVal = true;

    public RotationType rotationType = RotationType.Uniform;

    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 15f;

    /// <summary>Seconds between two axis changes in the random and cross modes.</summary>
    public float axisInterval = 4f;

    public float lerpSpeed = 8f;

    /// <summary>The sphere's turn so far.</summary>
    public Quaternion spin = Quaternion.Identity;

    public Vector3 axis = Vector3.UnitY;

    public float[] heights = [];

    private float _sinceAxis;
    private bool _cross;
    private bool _warned;

    protected override void Start()
    {
        heights = new float[objects.Count];
        axis = rotationType == RotationType.Rand ? RandomAxis() : Vector3.UnitY;
        Place();
    }

    protected override void Update()
    {
        // Keeps heights index for index with objects; a changed count restarts them all at zero,
        // on the surface.
        if (heights.Length != objects.Count)
        {
            heights = new float[objects.Count];
        }

        if (objects.Count > 0 && AudioReading.Data(this, audioSource, frequencyRange, objects.Count, absoluteVal, ref _warned) is { } data)
        {
            var f = lerpSpeed * Time.DeltaTime;
            for (var i = 0; i < heights.Length; i++)
            {
                // The magnitude is taken here too, so negative samples push outward even with
                // absoluteVal off: at the defaults, -0.3 becomes 0.6 and aims for height 1.8.
                heights[i] = Mix.Of(heights[i], Math.Clamp(MathF.Abs(data[i]) * sensitivity, 0f, 1f) * maxHeight, f);
            }
        }

        Turn(Time.DeltaTime);
        Place();
    }

    private void Turn(float dt)
    {
        _sinceAxis += dt;
        if (rotationType != RotationType.Uniform && _sinceAxis >= axisInterval)
        {
            _sinceAxis = 0f;
            _cross = !_cross;
            // Cross mode starts on Y, so the first switch goes to X, the next back to Y.
            axis = rotationType == RotationType.Rand ? RandomAxis() : _cross ? Vector3.UnitX : Vector3.UnitY;
        }
        else if (rotationType == RotationType.Uniform)
        {
            axis = Vector3.UnitY;
        }

        // Multiplying the new step on the left keeps the axis fixed in this object's frame instead
        // of turning with the spin; normalising stops rounding errors from building up.
        spin = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, rotationSpeed * dt * MathF.PI / 180f) * spin);
    }

    private void Place()
    {
        var centre = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < objects.Count; i++)
        {
            var direction = Vector3.Transform(Vector3.Transform(SpherePoints.Direction(i, objects.Count), spin), rotation);
            objects[i].Position = centre + direction * (radius + (i < heights.Length ? heights[i] : 0f));
        }
    }

    private static Vector3 RandomAxis()
    {
        var v = new Vector3(SharedRandom.Value() - 0.5f, SharedRandom.Value() - 0.5f, SharedRandom.Value() - 0.5f);
        // A vector this close to zero has no usable direction to normalise.
        return v.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(v);
    }
}
