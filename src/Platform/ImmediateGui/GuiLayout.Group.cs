/*
 * Hands out rectangles one after another along a column or row. Init sets up a reused group, Place
 * takes room and advances Used, and Peek shows the room left without taking it. An expanding
 * control in a column cannot know what will follow it, so Finish, called after the last child,
 * records that length, and a later Place given the same key leaves it free.
 */
using System.Numerics;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.ImmediateGui;

public static partial class GuiLayout
{
    /// <summary>A column or row being filled: its rectangle, how much of it is used, and what followed an expanding control.</summary>
    private sealed class Group
    {
        /// <summary>
        /// Options exposes this list's own storage, so a span taken from it must not be kept past
        /// the next Init.
        /// </summary>
        private readonly List<GuiOption> _options = new();
        private int _children;
        private float? _expandEnd;

        public bool Vertical { get; private set; }
        public Rect Rect { get; private set; }
        public int Window { get; private set; }
        public bool IsArea { get; private set; }
        public Group? Parent { get; private set; }

        /// <summary>The options the group was begun with (a copy: the caller's span lives only for the call).</summary>
        public ReadOnlySpan<GuiOption> Options => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_options);

        public (int Window, int Id) Key { get; private set; }
        public (int Window, int Id)? ScrollKey { get; private set; }

        /// <summary>Pixels used along the group's direction.</summary>
        public float Used { get; private set; }

        /// <summary>The largest size across the group's direction.</summary>
        public float CrossUsed { get; private set; }

        /// <summary>Makes this a new, empty group (groups are reused).</summary>
        public Group Init(bool vertical, Rect rect, int window, bool isArea = false, Group? parent = null, ReadOnlySpan<GuiOption> options = default,
            (int Window, int Id) key = default, (int Window, int Id)? scrollKey = null)
        {
            // Each field is set again because the instance is reused; a leftover _expandEnd, for
            // one, would make Finish record a false length.
            Vertical = vertical;
            Rect = rect;
            Window = window;
            IsArea = isArea;
            Parent = parent;
            _options.Clear();
            _options.AddRange(options);
            Key = key;
            ScrollKey = scrollKey;
            Used = 0;
            CrossUsed = 0;
            _children = 0;
            _expandEnd = null;
            return this;
        }

        /// <summary>
        /// Key.Id 2 gives 129, then 130, and so on. Ids follow call order, so a child keeps its id
        /// only while the calls before it stay the same.
        /// </summary>
        public int NextChildId() => Key.Id * 64 + ++_children;

        /// <summary>
        /// Spacing goes between children only: with Used 50 and Spacing 4 the next starts at 54,
        /// but at 0 while nothing is used.
        /// </summary>
        private float Offset => Used > 0 ? Used + Spacing : 0;

        public void Advance(float pixels) => Used = MathF.Max(0, Offset + pixels);

        /// <summary>Where a nested group starts: the rest of this group's room.</summary>
        public Rect Peek(Vector2 estimate, ReadOnlySpan<GuiOption> options)
        {
            var width = Option(options, GuiOptionKind.Width);
            var height = Option(options, GuiOptionKind.Height);
            return Vertical
                ? new Rect(Rect.X, Rect.Y + Offset, width ?? Rect.Width, height ?? MathF.Max(0, Rect.Height - Offset))
                : new Rect(Rect.X + Offset, Rect.Y, width ?? MathF.Max(estimate.X, Rect.Width - Offset), height ?? Rect.Height);
        }

        public Rect Place(Vector2 natural, ReadOnlySpan<GuiOption> options, Dictionary<(int, int), float> trailing, (int, int) key, bool expandable)
        {
            var size = natural;
            if (Option(options, GuiOptionKind.Width) is { } w) size.X = w;
            if (Option(options, GuiOptionKind.Height) is { } h) size.Y = h;
            // Only the option's presence counts, not its value. Expanding overrides a fixed size
            // along the group's direction, while the minimums below can still raise the result.
            var expand = expandable && Option(options, GuiOptionKind.Expand) is not null;
            if (expand)
            {
                if (Vertical)
                {
                    // With a height of 300, an offset of 54 and 24 recorded, the control gets 222
                    // and ends at 276; 4 of spacing and a 20 pixel control then fill the rest.
                    // With nothing recorded yet, it takes all the room left.
                    var after = trailing.GetValueOrDefault(key);
                    size.Y = MathF.Max(0, Rect.Height - Offset - after);
                }
                else
                {
                    size.X = MathF.Max(0, Rect.Width - Offset);
                }
            }

            if (Option(options, GuiOptionKind.MinWidth) is { } minW) size.X = MathF.Max(size.X, minW);
            if (Option(options, GuiOptionKind.MinHeight) is { } minH) size.Y = MathF.Max(size.Y, minH);
            // Read once before Used changes, since Offset is computed from Used.
            var offset = Offset;
            Rect placed;
            if (Vertical)
            {
                placed = new Rect(Rect.X, Rect.Y + offset, size.X, size.Y);
                Used = offset + size.Y;
                CrossUsed = MathF.Max(CrossUsed, size.X);
            }
            else
            {
                placed = new Rect(Rect.X + offset, Rect.Y, size.X, size.Y);
                Used = offset + size.X;
                CrossUsed = MathF.Max(CrossUsed, size.Y);
            }

            if (expand && Vertical)
            {
                // A later expanding control overwrites this, so Finish measures from the last one.
                _expandEnd = Used;
            }

            return placed;
        }

        public void Finish(Dictionary<(int, int), float> trailing)
        {
            if (_expandEnd is { } end)
            {
                trailing[Key] = Used - end;
            }
        }

        /// <summary>
        /// The first option of a kind wins; null means not given, so a value of 0 still counts.
        /// </summary>
        private static float? Option(ReadOnlySpan<GuiOption> options, GuiOptionKind kind)
        {
            foreach (var o in options)
            {
                if (o.Kind == kind) return o.Value;
            }

            return null;
        }
    }
}
