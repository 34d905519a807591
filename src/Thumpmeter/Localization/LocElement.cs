namespace Thumpmeter.Localization;

/// <summary>One element of a localisation file: its name, attributes, child elements in document order and its raw content.</summary>
internal sealed class LocElement(string name)
{
    public string Name { get; } = name;

    public Dictionary<string, string> Attributes { get; } = new(StringComparer.Ordinal);

    public List<LocElement> Children { get; } = [];

    /// <summary>Everything between the start and end tag exactly as written (entities not decoded); empty for a self-closing element.</summary>
    public string RawContent { get; set; } = string.Empty;

    /// <summary>The last child named <paramref name="childName"/>, or null.</summary>
    public LocElement? Last(string childName) => Children.LastOrDefault(c => c.Name == childName);

    public IEnumerable<LocElement> All(string childName) => Children.Where(c => c.Name == childName);
}
