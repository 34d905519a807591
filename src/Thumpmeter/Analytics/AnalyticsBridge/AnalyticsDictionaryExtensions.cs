namespace AnalyticsBridge;

/// <summary>
/// The analytics words: named values, shared by every sender for the whole process, that events carry as data.
/// Main thread (no lock).
/// </summary>
public static class AnalyticsDictionaryExtensions
{
    public static Dictionary<string, string> analyticsKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>Stores <paramref name="word"/> under <paramref name="key"/>, replacing what was there.</summary>
    public static void SetAnalyticsWord(string key, string word) => analyticsKeys[key] = word;

    /// <summary>The stored word; an unknown key is stored from now on with the empty word.</summary>
    public static string GetAnalyticsWord(string key)
    {
        if (analyticsKeys.TryGetValue(key, out var word))
        {
            return word;
        }

        analyticsKeys[key] = string.Empty;
        return string.Empty;
    }

    /// <summary>
    /// Adds <paramref name="key"/> with its word to <paramref name="map"/> when a word that is not blank is stored.
    /// </summary>
    /// <exception cref="ArgumentException">The map holds <paramref name="key"/> already: the addition is refused.</exception>
    public static IDictionary<string, string> TryAddWord(this IDictionary<string, string> map, string key)
    {
        if (!analyticsKeys.TryGetValue(key, out var word) || string.IsNullOrWhiteSpace(word))
        {
            return map;
        }

        if (!map.TryAdd(key, word))
        {
            throw new ArgumentException($"the data of the event holds the key '{key}' already");
        }

        return map;
    }

    /// <summary><see cref="TryAddWord"/> for each key in order.</summary>
    public static IDictionary<string, string> TryAddWords(this IDictionary<string, string> map, IEnumerable<string> keys)
    {
        foreach (var key in keys)
        {
            map.TryAddWord(key);
        }

        return map;
    }

    /// <summary>No words (tests: a fresh process).</summary>
    internal static void Reset() => analyticsKeys.Clear();
}
