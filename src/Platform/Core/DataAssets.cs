namespace Thumpmeter.Platform.Core;

/// <summary>Data assets registered under resource paths ("WindowAssets/Start"), looked up by path or folder. Main thread.</summary>
public sealed class DataAssets
{
    private readonly Dictionary<string, DataAsset> _byPath = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public void Register(string path, DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        path = Normalize(path);
        if (!_byPath.ContainsKey(path))
        {
            _order.Add(path);
        }

        _byPath[path] = asset;
        if (asset.Name.Length == 0)
        {
            asset.Name = path[(path.LastIndexOf('/') + 1)..];
        }
    }

    public T? Load<T>(string path) where T : DataAsset =>
        _byPath.TryGetValue(Normalize(path), out var asset) ? asset as T : null;

    /// <summary>Every asset of type T directly or indirectly under <paramref name="folder"/>, in registration order.</summary>
    public List<T> LoadAll<T>(string folder) where T : DataAsset
    {
        var prefix = Normalize(folder);
        prefix = prefix.Length == 0 ? prefix : prefix + "/";
        var result = new List<T>();
        foreach (var path in _order)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal) && _byPath[path] is T match)
            {
                result.Add(match);
            }
        }

        return result;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
