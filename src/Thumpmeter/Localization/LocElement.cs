namespace Thumpmeter.Localization;

/// <summary>One element of a localisation file: its name, attributes, child elements in document order and its raw content.</summary>
internal sealed class LocElement(string name)
{
    public string Name { get; } = name;

    public Dictionary<string, string> Attributes { get; } = new(StringComparer.Ordinal);

    public List<LocElement> Children { get; } = [];

    private string _source = string.Empty;
    private int _contentStart;
    private int _contentEnd;
    private string? _content;

    /// <summary>
    /// Everything between the start and end tag exactly as written (entities not decoded); empty for a
    /// self-closing element. Cut from the document when first asked for: nested elements share one text.
    /// </summary>
    public string RawContent
    {
        get => _content ??= _source[_contentStart.._contentEnd];
        set => _content = value;
    }

    /// <summary>The content is <paramref name="source"/> from <paramref name="start"/> up to <paramref name="end"/>.</summary>
    public void SetContent(string source, int start, int end)
    {
        (_source, _contentStart, _contentEnd, _content) = (source, start, end, null);
    }

    /// <summary>The last child named <paramref name="childName"/>, or null.</summary>
    public LocElement? Last(string childName) => Children.LastOrDefault(c => c.Name == childName);

    public IEnumerable<LocElement> All(string childName) => Children.Where(c => c.Name == childName);
}
