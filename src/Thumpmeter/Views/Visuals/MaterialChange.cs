using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Views.Visuals;

/// <summary>Drives the "_Blend" property of the object's own materials with the level.</summary>
public class MaterialChange : Component
{
    public const string BlendProperty = "_Blend";

    public int audioSource;

    public FrequencyRange frequencyRange = FrequencyRange.Decibal;

    public float sensitivity = 2f;

    /// <summary>Kept for the scene; the look comes from the materials' own blend between their two states.</summary>
    public Material? lowMat;

    public Material? highMat;

    public float lerpSpeed = 10f;

    public List<Material> materials = new();

    public MeshRenderer? renderer;

    /// <summary>The previous frame's target (not the blended value).</summary>
    public float lastAvg;

    private bool _warned;

    protected override void Start()
    {
        renderer = GetComponent<MeshRenderer>();
        materials = renderer is null ? new() : [renderer.Material];
    }

    protected override void Update()
    {
        if (!AudioReading.TryLevel(this, audioSource, frequencyRange, ref _warned, out var level))
        {
            return;
        }

        var target = Math.Clamp(level * sensitivity, 0f, 1f);
        var blend = Mix.Of(lastAvg, target, lerpSpeed * Time.DeltaTime);
        foreach (var material in materials)
        {
            material.SetFloat(BlendProperty, blend);
        }

        lastAvg = target;
    }
}
