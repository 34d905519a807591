using Thumpmeter.Platform.Core;

namespace Thumpmeter;

/// <summary>The shared level record of one listener: the latest raw <see cref="Value"/> and normalised <see cref="Scale"/>.</summary>
public class AudioData : DataAsset
{
    public event Action<float>? OnValueUpdated;

    public event Action<float>? OnScaleUpdated;

    /// <summary>Raw level of the last update (band level × 1000 for bass; dB for volume).</summary>
    public float Value { get; private set; }

    /// <summary>Normalised level of the last update; 0..1 in the adaptive mode, 0 while the analysed source does not play.</summary>
    public float Scale { get; private set; }

    public void UpdateValue(float value)
    {
        Value = value;
        OnValueUpdated?.Invoke(value);
    }

    public void UpdateScale(float scale)
    {
        Scale = scale;
        OnScaleUpdated?.Invoke(scale);
    }
}
