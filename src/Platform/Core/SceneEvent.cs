namespace Thumpmeter.Platform.Core;

/// <summary>
/// An event bound in a scene: listeners called in the order they were added. Main thread. The listener array
/// is replaced on change, so a call walks a stable snapshot (listeners may add or remove listeners) without
/// copying it on every call.
/// </summary>
public sealed class SceneEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = ListenerArray.With(_listeners, listener);

    public void RemoveListener(Action listener) => _listeners = ListenerArray.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            listener();
        }
    }
}

/// <summary>An event with one argument bound in a scene; the same snapshot rules as <see cref="SceneEvent"/>.</summary>
public class SceneEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = ListenerArray.With(_listeners, listener);

    public void RemoveListener(Action<T> listener) => _listeners = ListenerArray.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var listener in _listeners)
        {
            listener(value);
        }
    }
}

internal static class ListenerArray
{
    public static TDelegate[] With<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        return next;
    }

    /// <summary>Without the first entry equal to <paramref name="listener"/>; the same array when there is none.</summary>
    public static TDelegate[] Without<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        var index = Array.FindIndex(listeners, l => l.Equals(listener));
        if (index < 0)
        {
            return listeners;
        }

        var next = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, listeners.Length - index - 1);
        return next;
    }
}
