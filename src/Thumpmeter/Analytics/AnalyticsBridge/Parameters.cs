using Thumpmeter.Platform.Core;

namespace AnalyticsBridge;

/// <summary>A set of analytics words that senders store, add to an event's data, or clear.</summary>
public sealed class Parameters : DataAsset
{
    public List<Pair> pairs = [];

    /// <summary>Stores every pair's word, in list order.</summary>
    public void SetParameters()
    {
        foreach (var pair in pairs)
        {
            AnalyticsDictionaryExtensions.SetAnalyticsWord(pair.Key, pair.Value);
        }
    }

    /// <summary>Adds the pairs whose key <paramref name="map"/> does not hold yet, in list order.</summary>
    public IDictionary<string, string> AddParams(IDictionary<string, string> map)
    {
        foreach (var pair in pairs)
        {
            map.TryAdd(pair.Key, pair.Value);
        }

        return map;
    }

    /// <summary>Stores the empty word under every pair's key: later events leave those keys out.</summary>
    public void UnsetParameters()
    {
        foreach (var pair in pairs)
        {
            AnalyticsDictionaryExtensions.SetAnalyticsWord(pair.Key, string.Empty);
        }
    }
}
