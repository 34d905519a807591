using Thumpmeter.Platform.Logging;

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
    /// A key the map holds already is left as it is, with a warning: a sender listing a key twice still sends.
    /// </summary>
    public static IDictionary<string, string> TryAddWord(this IDictionary<string, string> map, string key)
    {
        if (!analyticsKeys.TryGetValue(key, out var word) || string.IsNullOrWhiteSpace(word))
        {
            return map;
        }

        if (!map.TryAdd(key, word))
        {
            PlatformLog.Warning($"Analytics: the data of an event holds the key '{key}' already; the second one is left out");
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
