namespace Thumpmeter.Platform.Audio;

/// <summary>
/// A set kept as an array that is replaced, never changed, so that the audio thread can walk a snapshot without a
/// lock while the main thread adds and removes. One writer (the main thread); readers on any thread take
/// <see cref="Snapshot"/> once and walk that array.
/// </summary>
internal sealed class CopyOnWriteArray<T>
    where T : class
{
    private T[] _items = [];

    /// <summary>The current items; the array is never written after it is published. Any thread.</summary>
    public T[] Snapshot => Volatile.Read(ref _items);

    public int Count => Snapshot.Length;

    /// <summary>Adds <paramref name="item"/> unless it is there already; false if it was. Main thread.</summary>
    public bool Add(T item)
    {
        var current = _items;
        if (Array.IndexOf(current, item) >= 0)
        {
            return false;
        }

        var next = new T[current.Length + 1];
        current.CopyTo(next, 0);
        next[^1] = item;
        Volatile.Write(ref _items, next);
        return true;
    }

    /// <summary>Removes <paramref name="item"/>; false if it was not there. Main thread.</summary>
    public bool Remove(T item)
    {
        var current = _items;
        var index = Array.IndexOf(current, item);
        if (index < 0)
        {
            return false;
        }

        var next = new T[current.Length - 1];
        Array.Copy(current, 0, next, 0, index);
        Array.Copy(current, index + 1, next, index, current.Length - index - 1);
        Volatile.Write(ref _items, next);
        return true;
    }
}
