namespace AnalyticsBridge;

/// <summary>One analytics word of a <see cref="Parameters"/> asset.</summary>
public sealed class Pair
{
    public Pair()
    {
    }

    public Pair(string key, string value)
    {
        Key = key;
        Value = value;
    }

    public string Key { get; set; } = string.Empty;

    public string Value { get; set; } = string.Empty;
}
