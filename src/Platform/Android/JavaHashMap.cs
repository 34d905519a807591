namespace Thumpmeter.Platform.Android;

/// <summary>
/// "java.util.HashMap": keys and values are plain objects (strings for the plugins), compared by value. A key
/// put again takes the new value and keeps its place. Not thread-safe, like its Java namesake.
/// </summary>
public sealed class JavaHashMap
{
    private readonly List<object?> _order = [];
    private readonly Dictionary<object, object?> _entries = [];
    private bool _hasNullKey;
    private object? _nullValue;

    /// <summary>The keys in the order first put.</summary>
    public IReadOnlyList<object?> Keys => _order;

    public int size() => _entries.Count + (_hasNullKey ? 1 : 0);

    /// <summary>Puts <paramref name="value"/> under <paramref name="key"/>; returns the value it replaced, or null.</summary>
    public object? put(object? key, object? value)
    {
        if (key is null)
        {
            var previousNull = _hasNullKey ? _nullValue : null;
            if (!_hasNullKey)
            {
                _order.Add(null);
            }

            _hasNullKey = true;
            _nullValue = value;
            return previousNull;
        }

        if (_entries.TryGetValue(key, out var previous))
        {
            _entries[key] = value;
            return previous;
        }

        _entries[key] = value;
        _order.Add(key);
        return null;
    }

    public object? get(object? key) => key is null ? (_hasNullKey ? _nullValue : null) : _entries.GetValueOrDefault(key);

    public bool containsKey(object? key) => key is null ? _hasNullKey : _entries.ContainsKey(key);

    /// <summary>The entries in the order their keys were first put.</summary>
    public IEnumerable<KeyValuePair<object?, object?>> Entries() =>
        _order.Select(k => new KeyValuePair<object?, object?>(k, get(k)));
}
