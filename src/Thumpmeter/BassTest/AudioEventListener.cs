using Thumpmeter.Platform.Core;

namespace Thumpmeter;

/// <summary>
/// Tracks the band level of one of the sampler's sources once per physics step: keeps the latest in
/// <see cref="frequency"/> (a level, not a frequency) and a short ring of the recent ones. Beat detection for the
/// visuals hooks in through <see cref="OnBandLevel"/>.
/// </summary>
public partial class AudioEventListener : Component
{
    /// <summary>Index into the sampler's sources.</summary>
    public int audioSource;

    /// <summary>The band measured; the full range until set otherwise.</summary>
    public FrequencyRange frequencyRange = FrequencyRange.Decibal;

    public int sampleBufferSize = 40;

    /// <summary>History of band levels, a ring of <see cref="sampleBufferSize"/> slots made when the component is created.</summary>
    public float[] sampleBuffer = [];

    /// <summary>Next slot of the ring.</summary>
    public int index;

    /// <summary>Band level of the last physics step.</summary>
    public float frequency;

    protected override void Awake() => sampleBuffer = new float[Math.Max(1, sampleBufferSize)];

    protected override void FixedUpdate()
    {
        if (index >= sampleBuffer.Length)
        {
            index = 0;
        }

        var sampler = AudioSampler.instance;
        frequency = Component.Alive(sampler) ? sampler!.GetFrequencyVol(audioSource, frequencyRange) : 0f;
        sampleBuffer[index] = frequency;
        OnBandLevel();
        index += 1;
    }

    /// <summary>Runs after each new band level is in the ring, before the index moves on.</summary>
    partial void OnBandLevel();
}
