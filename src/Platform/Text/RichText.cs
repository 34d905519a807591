/*
 * Turns marked-up text into styled spans by scanning it once from left to right. Parse collects
 * literal characters in a buffer and hands each possible tag to TryApply, which either changes the
 * open styles or rejects the tag. The open styles are two depth counters for bold and italic and
 * two stacks for colour and size, all local to one Parse call. The buffered text must be flushed
 * before a style changes, because a span takes its style from that state at the moment of the
 * flush. Strip runs the same parse and keeps only the text of the spans.
 */
using System.Globalization;
using System.Text;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Text;

/// <summary>
/// Parses the markup of labels and log lines: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>,
/// <c>&lt;color=name&gt;</c> … <c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and <c>&lt;size=N&gt;</c>
/// (pixels; a percentage is accepted and ignored). Tags nest. Anything that is not a well-formed known tag,
/// and a closing tag with nothing open, stays in the text as typed, so a stray '&lt;' never eats text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Lookups ignore case, so "Red" and "red" give the same colour; both TryGetNamedColor and the
    /// color tag read this table.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex("00FFFF"), ["black"] = Hex("000000"), ["blue"] = Hex("0000FF"), ["brown"] = Hex("A52A2A"),
        ["cyan"] = Hex("00FFFF"), ["darkblue"] = Hex("0000A0"), ["fuchsia"] = Hex("FF00FF"), ["green"] = Hex("008000"),
        ["grey"] = Hex("808080"), ["gray"] = Hex("808080"), ["lightblue"] = Hex("ADD8E6"), ["lime"] = Hex("00FF00"),
        ["magenta"] = Hex("FF00FF"), ["maroon"] = Hex("800000"), ["navy"] = Hex("000080"), ["olive"] = Hex("808000"),
        ["orange"] = Hex("FFA500"), ["purple"] = Hex("800080"), ["red"] = Hex("FF0000"), ["silver"] = Hex("C0C0C0"),
        ["teal"] = Hex("008080"), ["white"] = Hex("FFFFFF"), ["yellow"] = Hex("FFFF00"),
    };

    /// <summary>True when the text contains a '&lt;' at all (plain text needs no parsing).</summary>
    public static bool MayContainTags(string text) => text.Contains('<');

    /// <summary>Looks up a colour name of the markup ("red", "green" …).</summary>
    public static bool TryGetNamedColor(string name, out Color color) => Names.TryGetValue(name, out color);

    /// <summary>Parses <paramref name="text"/> into styled spans in order; adjacent text of one style forms one span.</summary>
    public static List<TextSpan> Parse(string text)
    {
        var spans = new List<TextSpan>();
        if (!MayContainTags(text))
        {
            // Empty text gives an empty list, not a list with one empty span.
            if (text.Length > 0)
            {
                spans.Add(new TextSpan(text));
            }

            return spans;
        }

        var colors = new Stack<Color>();
        var sizes = new Stack<float?>();
        var bold = 0;
        var italic = 0;
        var current = new StringBuilder();

        // Ends the current span with the styles open right now. An empty buffer adds nothing, so
        // tags that follow each other directly leave no empty spans.
        void Flush()
        {
            if (current.Length == 0)
            {
                return;
            }

            spans.Add(new TextSpan(current.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, italic > 0,
                sizes.Count > 0 ? sizes.Peek() : null));
            current.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            // Stays -1 for an ordinary character as well as for a '<' with no '>' after it, so
            // both are copied as text below.
            var end = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (end < 0)
            {
                current.Append(c);
                i++;
                continue;
            }

            var tag = text.AsSpan(i + 1, end - i - 1);
            if (!TryApply(tag, colors, sizes, ref bold, ref italic, Flush))
            {
                // Only the '<' becomes text and scanning goes on right behind it, so a real tag
                // inside the rejected stretch is still found: in "1<2 <b>x" the candidate "2 <b"
                // fails, then "b" is applied.
                current.Append(c);
                i++;
                continue;
            }

            i = end + 1;
        }

        // Emits the text after the last tag; a style never closed therefore runs to the end.
        Flush();
        return spans;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        if (!MayContainTags(text))
        {
            return text;
        }

        var builder = new StringBuilder(text.Length);
        foreach (var span in Parse(text))
        {
            builder.Append(span.Text);
        }

        return builder.ToString();
    }

    /// <summary>
    /// Returns false with no style changed and nothing flushed, which lets the caller keep the tag
    /// as text. A closing tag with nothing open fails its guard and falls through to that result.
    /// </summary>
    private static bool TryApply(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<float?> sizes, ref int bold, ref int italic, Action flush)
    {
        switch (tag)
        {
            case "b":
                flush();
                bold++;
                return true;
            case "/b" when bold > 0:
                flush();
                bold--;
                return true;
            case "i":
                flush();
                italic++;
                return true;
            case "/i" when italic > 0:
                flush();
                italic--;
                return true;
            case "/color" when colors.Count > 0:
                flush();
                colors.Pop();
                return true;
            case "/size" when sizes.Count > 0:
                flush();
                sizes.Pop();
                return true;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[6..]);
            Color color;
            if (value.Length > 0 && value[0] == '#')
            {
                // The length counts the '#': 7 for RRGGBB, 9 with alpha.
                if (value.Length is not (7 or 9) || !Color.TryParseHex(value, out color))
                {
                    return false;
                }
            }
            else if (!Names.TryGetValue(value.ToString(), out color))
            {
                return false;
            }

            flush();
            colors.Push(color);
            return true;
        }

        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[5..]);
            var percent = value.EndsWith("%");
            if (percent)
            {
                value = value[..^1];
            }

            // A percentage must hold a positive number too, so "size=0" and "size=x%" both stay as
            // text.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0)
            {
                return false;
            }

            flush();
            // A percentage pushes the size already in force, or null when none is, so that its
            // closing tag has its own entry to pop. In "<size=20>a<size=50%>b</size>c" all three
            // letters get 20.
            sizes.Push(percent ? (sizes.Count > 0 ? sizes.Peek() : null) : size);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Trims, then removes one matching pair of quotes; the length check keeps a lone quote from
    /// being sliced as a pair.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            value = value[1..^1];
        }

        return value;
    }

    private static Color Hex(string hex)
    {
        _ = Color.TryParseHex(hex, out var color);
        return color;
    }
}
