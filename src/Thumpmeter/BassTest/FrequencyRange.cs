namespace Thumpmeter;

/// <summary>The frequency bands of <see cref="AudioSampler.GetFreqForRange"/>.</summary>
public enum FrequencyRange
{
    SubBase = 0,
    Bass = 1,
    LowMidrange = 2,
    Midrange = 3,
    UpperMidrange = 4,
    High = 5,
    VeryHigh = 6,
    Decibal = 7,
}
