namespace Thumpmeter.Platform.Core;

/// <summary>A piece of shared data that scenes refer to (level records, window definitions and the like).</summary>
public abstract class DataAsset
{
    public string Name { get; set; } = string.Empty;

    public override string ToString() => Name;
}
