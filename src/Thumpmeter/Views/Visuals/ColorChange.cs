using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Views.Visuals;

/// <summary>Tints the object's own materials from <see cref="lowColor"/> to <see cref="highColor"/> with the level, gliding each frame.</summary>
public class ColorChange : Component
{
    public int audioSource;

    public FrequencyRange frequencyRange = FrequencyRange.Decibal;

    /// <summary>Level × sensitivity, clamped to 0..1, picks the colour.</summary>
    public float sensitivity = 2f;

    public Color lowColor = Color.White;

    public Color highColor = Color.White;

    /// <summary>Share of the way to the target per second.</summary>
    public float lerpSpeed = 10f;

    public Gradient? gradient;

    /// <summary>The mesh renderer's own material instances.</summary>
    public List<Material> materials = new();

    public float alpha;

    private bool _warned;

    protected override void Awake()
    {
        gradient = PanelWaveform.GetColorGradient(lowColor, highColor);
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            materials = [renderer.Material];
            alpha = renderer.Material.Color.A;
        }
        else
        {
            PlatformLog.Warning("ColorChange on " + SceneObject.Name + " needs a mesh renderer");
        }
    }

    protected override void Update()
    {
        if (materials.Count == 0 || gradient is null
            || !AudioReading.TryLevel(this, audioSource, frequencyRange, ref _warned, out var level))
        {
            return;
        }

        var t = Math.Clamp(level * sensitivity, 0f, 1f);
        var step = lerpSpeed * Time.DeltaTime;
        var c = Color.Lerp(materials[0].Color, gradient.Evaluate(t), step);
        alpha = Mix.Of(alpha, lowColor.A + t * (highColor.A - lowColor.A), step);
        foreach (var material in materials)
        {
            material.Color = c with { A = alpha };
        }
    }
}
