using Thumpmeter.Platform.Core;

namespace Thumpmeter.Localization;

/// <summary>A text described as a small data asset; <see cref="Text"/> is computed on every request. Main thread.</summary>
public abstract class AbstractIngoingText : DataAsset
{
    public abstract string Text { get; }

    public static implicit operator string(AbstractIngoingText? source) => source?.Text ?? string.Empty;

    public override string ToString() => Text;
}
