namespace Thumpmeter.Views.Visuals;

/// <summary>Where a tracker sends its normalised level, mapped from 0..1 into <see cref="minValue"/>..<see cref="maxValue"/>.</summary>
public sealed class OnFrequencyChanged
{
    public OnFrequencyEvent onChange = new();

    public float minValue;

    public float maxValue = 1f;
}
