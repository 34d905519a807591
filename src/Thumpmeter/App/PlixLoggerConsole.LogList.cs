using System.Collections;

namespace Thumpmeter.App;

public sealed partial class PlixLoggerConsole
{
    /// <summary>
    /// A list of console entries of fixed capacity, oldest first, that also knows how many entries share a message
    /// and stack trace, and where the last of them is: adding, dropping the oldest and both look-ups take constant
    /// time, so a burst of lines from other threads costs little per line. Main thread.
    /// </summary>
    internal sealed class LogList(int capacity) : IReadOnlyList<Log>
    {
        private readonly Log[] _items = new Log[capacity];
        private readonly (float Height, RowLayout Layout)[] _heights = new (float, RowLayout)[capacity];
        private readonly Dictionary<(string Message, string StackTrace), (int Count, long Last)> _keys = new();
        private int _start;
        private long _removed;

        public int Count { get; private set; }

        public int Capacity => _items.Length;

        public Log this[int index]
        {
            get => _items[Slot(index)];
            set
            {
                var slot = Slot(index);
                if (Key(_items[slot]) != Key(value))
                {
                    throw new ArgumentException("an entry is replaced only by one of the same message and stack trace", nameof(value));
                }

                _items[slot] = value;
            }
        }

        public void Add(Log entry)
        {
            if (Count == _items.Length)
            {
                throw new InvalidOperationException("the list is full; drop the oldest entry first");
            }

            var slot = (_start + Count) % _items.Length;
            _items[slot] = entry;
            _heights[slot] = default;
            var key = Key(entry);
            _keys[key] = (_keys.GetValueOrDefault(key).Count + 1, _removed + Count);
            Count++;
        }

        public void RemoveOldest()
        {
            if (Count == 0)
            {
                return;
            }

            var key = Key(_items[_start]);
            var (count, last) = _keys[key];
            if (count == 1)
            {
                _keys.Remove(key);
            }
            else
            {
                _keys[key] = (count - 1, last);
            }

            _items[_start] = default;
            _start = (_start + 1) % _items.Length;
            _removed++;
            Count--;
        }

        /// <summary>The row height measured for an entry in <paramref name="layout"/>, if it was.</summary>
        public bool TryGetHeight(int index, RowLayout layout, out float height)
        {
            var (measured, measuredIn) = _heights[Slot(index)];
            height = measured;
            return measuredIn.IsSet && measuredIn == layout;
        }

        public void SetHeight(int index, RowLayout layout, float height) => _heights[Slot(index)] = (height, layout);

        /// <summary>How many entries have this message and stack trace.</summary>
        public int CountOf(string message, string stackTrace) => _keys.GetValueOrDefault((message, stackTrace)).Count;

        /// <summary>The index of the newest entry with this message and stack trace, or -1.</summary>
        public int LastIndexOf(string message, string stackTrace) =>
            _keys.TryGetValue((message, stackTrace), out var found) ? (int)(found.Last - _removed) : -1;

        public void Clear()
        {
            Array.Clear(_items);
            Array.Clear(_heights);
            _keys.Clear();
            _start = 0;
            _removed = 0;
            Count = 0;
        }

        public IEnumerator<Log> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return this[i];
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>What a row's measured height depends on besides its entry.</summary>
        internal readonly record struct RowLayout(float Width, bool StackTrace, bool Collapsed)
        {
            public bool IsSet => Width > 0;
        }

        private static (string, string) Key(Log entry) => (entry.message ?? string.Empty, entry.stackTrace ?? string.Empty);

        private int Slot(int index)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return (_start + index) % _items.Length;
        }
    }
}
