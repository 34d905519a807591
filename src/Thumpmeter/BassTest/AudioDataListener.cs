using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter;

/// <summary>
/// Turns readings of an analysed source into a raw <see cref="Value"/> and a normalised <see cref="Scale"/> every
/// <see cref="updateStep"/> seconds while the gate source plays, and publishes both every frame to its own events
/// and to <see cref="audioData"/>. The range is adaptive unless <see cref="setMinMax"/> fixes it.
/// </summary>
public abstract class AudioDataListener : Component
{
    /// <summary>Gate source: readings only while it plays; its <see cref="AudioSourceExtension.OnPlay"/> resets the range.</summary>
    public AudioSourceExtension? audioSourceS;

    public AudioData? audioData;

    /// <summary>Seconds of frame time between two readings.</summary>
    public float updateStep = 0.1f;

    /// <summary>True: fixed range; false: the range grows with the readings.</summary>
    public bool setMinMax;

    public event Action<float>? OnValueUpdated;

    public event Action<float>? OnScaleUpdated;

    public float Value { get; protected set; }

    public float Scale { get; protected set; }

    /// <summary>The current range; the scene gives the starting range.</summary>
    public float maximumValue;
    public float minimumValue;

    /// <summary>Frame time gathered since the last reading.</summary>
    protected float currentUpdateTime;

    /// <summary>The scene's starting range, kept for resets.</summary>
    protected float originalMinValue;
    protected float originalMaxValue;

    /// <summary>The raw value of one reading.</summary>
    public abstract float GetValue();

    /// <summary>In the adaptive mode, back to the scene's starting range; nothing in the fixed mode.</summary>
    public void ResetMinMax()
    {
        if (!setMinMax)
        {
            minimumValue = originalMinValue;
            maximumValue = originalMaxValue;
        }
    }

    protected override void Awake()
    {
        originalMinValue = minimumValue;
        originalMaxValue = maximumValue;
        Value = minimumValue;
        if (audioSourceS is not null)
        {
            audioSourceS.OnPlay += ResetMinMax;
        }
    }

    protected override void OnDestroy()
    {
        if (audioSourceS is not null)
        {
            audioSourceS.OnPlay -= ResetMinMax;
        }
    }

    protected override void Update()
    {
        if (audioSourceS?.source is { IsPlaying: true })
        {
            currentUpdateTime += Time.DeltaTime;
            if (currentUpdateTime >= updateStep)
            {
                currentUpdateTime = 0f;
                var v = GetValue();
                Value = v;
                if (!setMinMax)
                {
                    if (v > maximumValue)
                    {
                        maximumValue = v;
                    }

                    if (v < minimumValue)
                    {
                        minimumValue = v;
                    }
                }

                Scale = maximumValue == minimumValue ? 0f : (v - minimumValue) / (maximumValue - minimumValue);
            }
        }
        else
        {
            ResetMinMax();
            Value = originalMinValue;
            Scale = 0f;
        }

        OnValueUpdated?.Invoke(Value);
        OnScaleUpdated?.Invoke(Scale);
        audioData?.UpdateScale(Scale);
        audioData?.UpdateValue(Value);
    }
}
