using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Timing;

/// <summary>
/// Components that receive one hook, in registration order. Removal leaves a hole that is compacted when no
/// iteration runs, so components can be added and removed from inside the hooks without allocation.
/// </summary>
internal sealed class HookList(int slot)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _iterating;

    public int Count => _count - _holes;

    public void Add(Component component)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        component.HookSlots[slot] = _count;
        _items[_count++] = component;
    }

    public void Remove(Component component)
    {
        var index = component.HookSlots[slot];
        if (index < 0 || index >= _count || _items[index] != component)
        {
            return;
        }

        _items[index] = null;
        component.HookSlots[slot] = -1;
        _holes++;
        if (_iterating == 0)
        {
            Compact();
        }
    }

    /// <summary>Calls <paramref name="hook"/> on each component present when the pass began and still registered.</summary>
    public void ForEach<TState>(TState state, Action<Component, TState> hook)
    {
        _iterating++;
        try
        {
            var end = _count;
            for (var i = 0; i < end; i++)
            {
                var component = _items[i];
                if (component is null)
                {
                    continue;
                }

                try
                {
                    hook(component, state);
                }
                catch (Exception e)
                {
                    Logging.PlatformLog.Exception(e);
                }
            }
        }
        finally
        {
            if (--_iterating == 0 && _holes > 0)
            {
                Compact();
            }
        }
    }

    private void Compact()
    {
        if (_holes < 16 || _holes * 4 < _count)
        {
            // Cheap to skip a few holes, and compacting only once a quarter are holes keeps mass removal linear
            // (each compaction pays for the removals since the last).
            return;
        }

        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var component = _items[read];
            if (component is null)
            {
                continue;
            }

            component.HookSlots[slot] = write;
            _items[write++] = component;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
