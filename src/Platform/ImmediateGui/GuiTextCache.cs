using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Markup = Thumpmeter.Platform.Text.RichText;

namespace Thumpmeter.Platform.ImmediateGui;

/// <summary>
/// Laid-out text of the GUI pass, kept while it is in use: immediate-mode controls ask for the same text
/// every frame, and laying it out again each time would make garbage at the frame rate. Entries unused for
/// <see cref="KeepPasses"/> passes are dropped. Main thread.
/// </summary>
internal sealed class GuiTextCache
{
    /// <summary>Passes an entry survives without use (half a second at 60 frames per second).</summary>
    public const int KeepPasses = 30;

    private readonly Dictionary<Key, Entry> _entries = new();
    private int _pass;

    public int Count => _entries.Count;

    /// <summary>
    /// <paramref name="text"/> laid out as <see cref="TextLayout.Layout"/> would (markup parsed when
    /// <paramref name="rich"/>); the block is shared, so place it just before reading its positions.
    /// </summary>
    public TextBlock Get(string text, IFont font, float size, Color color, bool rich, bool wrap, float width)
    {
        // Only a wrapping layout depends on the width.
        var key = new Key(text, font, size, color, rich, wrap && width > 0 ? width : 0);
        if (_entries.TryGetValue(key, out var entry))
        {
            entry.LastPass = _pass;
            return entry.Block;
        }

        var spans = rich ? Markup.Parse(text) : [new TextSpan(text)];
        var block = TextLayout.Layout(spans, font, size, color, wrap, width);
        _entries[key] = new Entry(block) { LastPass = _pass };
        return block;
    }

    /// <summary>Ends a pass: forgets the text no control has asked for lately.</summary>
    public void EndPass()
    {
        _pass++;
        foreach (var (key, entry) in _entries)
        {
            if (_pass - entry.LastPass > KeepPasses)
            {
                _entries.Remove(key);
            }
        }
    }

    public void Clear() => _entries.Clear();

    private readonly record struct Key(string Text, IFont Font, float Size, Color Color, bool Rich, float WrapWidth);

    private sealed class Entry(TextBlock block)
    {
        public TextBlock Block { get; } = block;

        public int LastPass { get; set; }
    }
}
