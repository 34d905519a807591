/*
 * Parses localisation text into LocElement trees in one forward pass over a string. Parse creates
 * a reader for each call and alternates SkipMisc with ReadElement until the text ends; ReadElement
 * reads a whole subtree through ReadStartTag, which relies on ReadName and ReadQuoted for the
 * parts of a tag. These methods share the cursor _pos: each expects it at the start of its
 * construct and leaves it just past the end. Failures go through Error, which takes the line
 * number from that cursor, and no partial result is returned.
 */
using System.Text;

namespace Thumpmeter.Localization;

/// <summary>
/// A small reader for the XML of the localisation files: elements, attributes in single or double quotes,
/// comments, the XML declaration and processing instructions. Element content is kept exactly as written, so a
/// translation keeps its character entities; attribute values have the five predefined entities decoded.
/// Several top-level elements are allowed. Any malformation throws <see cref="FormatException"/> naming the line.
/// </summary>
internal sealed class LocXmlReader
{
    private readonly string _text;
    private int _pos;

    private LocXmlReader(string text) => _text = text;

    /// <summary>The top-level elements of <paramref name="text"/> in document order.</summary>
    public static List<LocElement> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var reader = new LocXmlReader(text);
        var top = new List<LocElement>();
        // A byte order mark is not white space to char.IsWhiteSpace, so left in place it would be
        // reported as text outside an element.
        if (reader.Peek() == '\uFEFF')
        {
            reader._pos++;
        }

        while (true)
        {
            reader.SkipMisc();
            if (reader.AtEnd)
            {
                return top;
            }

            if (reader.Peek() != '<')
            {
                throw reader.Error("text outside an element");
            }

            top.Add(reader.ReadElement());
        }
    }

    private bool AtEnd => _pos >= _text.Length;

    /// <summary>
    /// Gives '\0' past the end, so callers can compare the next character without checking for the
    /// end first.
    /// </summary>
    private char Peek(int ahead = 0) => _pos + ahead < _text.Length ? _text[_pos + ahead] : '\0';

    private bool StartsWith(string s) => string.CompareOrdinal(_text, _pos, s, 0, s.Length) == 0;

    /// <summary>White space, comments, declarations and processing instructions between elements.</summary>
    private void SkipMisc()
    {
        while (!AtEnd)
        {
            if (char.IsWhiteSpace(Peek()))
            {
                _pos++;
            }
            else if (StartsWith("<!--"))
            {
                SkipPast("-->", "an unclosed comment");
            }
            else if (StartsWith("<?"))
            {
                SkipPast("?>", "an unclosed processing instruction");
            }
            else
            {
                return;
            }
        }
    }

    private void SkipPast(string end, string what)
    {
        // The search starts behind the two opening characters, so in "<?>" the question mark
        // cannot serve as both opening and end.
        var at = _text.IndexOf(end, _pos + 2, StringComparison.Ordinal);
        if (at < 0)
        {
            throw Error(what);
        }

        _pos = at + end.Length;
    }

    /// <summary>How deep elements may nest; localisation files need three or four levels.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Reads the element starting at '&lt;' with its whole subtree. Iterative, with an explicit stack, so that
    /// nesting is bounded by <see cref="MaxDepth"/> rather than by the thread's stack.
    /// </summary>
    private LocElement ReadElement()
    {
        var root = ReadStartTag(out var open);
        if (!open)
        {
            return root;
        }

        // Holds the open elements, innermost on top, each with the index just after its start tag;
        // the loop ends once the root is popped.
        var stack = new Stack<(LocElement Element, int ContentStart)>();
        stack.Push((root, _pos));
        while (stack.Count > 0)
        {
            var (element, contentStart) = stack.Peek();
            // Text up to the next '<' is jumped over, not stored, since it stays part of the raw
            // content cut out later.
            var lt = _text.IndexOf('<', _pos);
            if (lt < 0)
            {
                throw Error($"element <{element.Name}> is not closed");
            }

            _pos = lt;
            if (StartsWith("</"))
            {
                // Only the bounds are recorded: for "<a>hi</a>" at the start of the text they are
                // 3 and 5, which cut out "hi".
                element.SetContent(_text, contentStart, _pos);
                _pos += 2;
                var name = ReadName();
                if (name != element.Name)
                {
                    throw Error($"</{name}> closes <{element.Name}>");
                }

                SkipWhiteSpace();
                Expect('>');
                stack.Pop();
            }
            else if (StartsWith("<!--"))
            {
                SkipPast("-->", "an unclosed comment");
            }
            else if (StartsWith("<?"))
            {
                SkipPast("?>", "an unclosed processing instruction");
            }
            else
            {
                var child = ReadStartTag(out var childOpen);
                element.Children.Add(child);
                if (childOpen)
                {
                    // The count covers the open ancestors: with 64 open, another open child
                    // throws, whereas a self-closing child passes because it is never pushed.
                    if (stack.Count >= MaxDepth)
                    {
                        throw Error($"elements nested deeper than {MaxDepth} levels");
                    }

                    stack.Push((child, _pos));
                }
            }
        }

        return root;
    }

    /// <summary>Reads a start tag with its attributes; <paramref name="open"/> is false for a self-closing one.</summary>
    private LocElement ReadStartTag(out bool open)
    {
        if (StartsWith("<!"))
        {
            throw Error("a document type or CDATA section, which localisation files do not use");
        }

        _pos++; // '<'
        var element = new LocElement(ReadName());
        while (true)
        {
            SkipWhiteSpace();
            if (StartsWith("/>"))
            {
                _pos += 2;
                open = false;
                return element;
            }

            if (Peek() == '>')
            {
                _pos++;
                open = true;
                return element;
            }

            var attribute = ReadName();
            SkipWhiteSpace();
            Expect('=');
            SkipWhiteSpace();
            var value = ReadQuoted();
            if (!element.Attributes.TryAdd(attribute, value))
            {
                throw Error($"attribute '{attribute}' given twice");
            }
        }
    }

    private string ReadName()
    {
        var start = _pos;
        while (!AtEnd && (char.IsLetterOrDigit(Peek()) || Peek() is '_' or '-' or '.' or ':'))
        {
            _pos++;
        }

        // The empty case is tested first because start may lie at the end of the text, where
        // indexing would throw. Digits, '-', '.' and ':' are accepted only after the first
        // character.
        if (_pos == start || !(char.IsLetter(_text[start]) || _text[start] == '_'))
        {
            throw Error("a name was expected");
        }

        return _text[start.._pos];
    }

    private string ReadQuoted()
    {
        var quote = Peek();
        if (quote is not ('"' or '\''))
        {
            throw Error("a quoted attribute value was expected");
        }

        var end = _text.IndexOf(quote, _pos + 1);
        if (end < 0)
        {
            throw Error("an attribute value is not closed");
        }

        var raw = _text[(_pos + 1)..end];
        // Checked before decoding, so a value can still contain '<' when it is written as &lt;.
        if (raw.Contains('<'))
        {
            throw Error("'<' inside an attribute value");
        }

        _pos = end + 1;
        return DecodeEntities(raw);
    }

    private string DecodeEntities(string raw)
    {
        if (!raw.Contains('&'))
        {
            return raw;
        }

        var sb = new StringBuilder(raw.Length);
        for (var i = 0; i < raw.Length; i++)
        {
            if (raw[i] != '&')
            {
                sb.Append(raw[i]);
                continue;
            }

            // Without a semicolon the entity is empty and falls to the throwing case, so i is
            // never set to -1 below. Numeric references such as &#10; throw as well.
            var semi = raw.IndexOf(';', i);
            var entity = semi < 0 ? string.Empty : raw[(i + 1)..semi];
            sb.Append(entity switch
            {
                "amp" => "&",
                "lt" => "<",
                "gt" => ">",
                "quot" => "\"",
                "apos" => "'",
                _ => throw Error($"unknown entity '&{entity};' in an attribute value"),
            });
            // Continues after the semicolon: in "a&amp;b" i goes from 1 to 5 and the loop moves on
            // to 'b'. Decoded characters are not scanned again, so "&amp;lt;" yields "&lt;".
            i = semi;
        }

        return sb.ToString();
    }

    private void SkipWhiteSpace()
    {
        while (!AtEnd && char.IsWhiteSpace(Peek()))
        {
            _pos++;
        }
    }

    private void Expect(char c)
    {
        if (Peek() != c)
        {
            throw Error($"'{c}' was expected");
        }

        _pos++;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that it can stand in a throw expression
    /// such as the one in DecodeEntities. The line is that of the cursor, 1 plus the newlines
    /// before it; for an unclosed comment this is where the comment opens.
    /// </summary>
    private FormatException Error(string what)
    {
        var line = 1;
        for (var i = 0; i < Math.Min(_pos, _text.Length); i++)
        {
            if (_text[i] == '\n')
            {
                line++;
            }
        }

        return new FormatException($"malformed XML at line {line}: {what}");
    }
}
