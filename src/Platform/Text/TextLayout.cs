using System.Numerics;
using System.Text;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Text;

/// <summary>
/// Lays styled text out in lines: explicit line breaks, optional word wrapping at a width (words break at
/// spaces, East Asian wide characters between any two; a word wider than the line breaks between characters),
/// then alignment inside a rectangle. Units are pixels. Main thread.
/// </summary>
public static class TextLayout
{
    /// <summary>Splits <paramref name="spans"/> into lines no wider than <paramref name="maxWidth"/> (when wrapping).</summary>
    public static TextBlock Layout(IReadOnlyList<TextSpan> spans, IFont font, float size, Color color, bool wrap, float maxWidth)
    {
        var block = new TextBlock();
        var line = new TextLine();
        var limit = wrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity;

        foreach (var span in spans)
        {
            var spanSize = span.Size ?? size;
            var spanColor = span.Color ?? color;
            var text = span.Text.AsSpan();
            var start = 0;
            while (start < text.Length)
            {
                if (text[start] == '\n')
                {
                    FinishLine(block, ref line, font, size);
                    start++;
                    continue;
                }

                if (text[start] == '\r')
                {
                    start++;
                    continue;
                }

                var length = PieceLength(text[start..]);
                var piece = text.Slice(start, length);
                var width = font.MeasureWidth(piece, spanSize);
                if (line.Width + width > limit && line.Width > 0)
                {
                    FinishLine(block, ref line, font, size);
                    if (piece.IsWhiteSpace())
                    {
                        start += length;
                        continue;
                    }
                }

                if (width > limit && line.Width == 0)
                {
                    // A word wider than a whole line is broken between characters here, line after line, each
                    // character measured about once: a word of a million letters lays out in linear time.
                    var rest = piece;
                    while (true)
                    {
                        var (fit, fitWidth) = FitCharacters(rest, font, spanSize, limit);
                        line.Append(rest[..fit], fitWidth, spanSize, spanColor, span.Bold, span.Italic);
                        rest = rest[fit..];
                        if (rest.IsEmpty)
                        {
                            break;
                        }

                        FinishLine(block, ref line, font, size);
                    }

                    start += length;
                    continue;
                }

                line.Append(piece, width, spanSize, spanColor, span.Bold, span.Italic);
                start += length;
            }
        }

        FinishLine(block, ref line, font, size);
        return block;
    }

    /// <summary>Positions the lines of <paramref name="block"/> inside <paramref name="rect"/> (window pixels, y down).</summary>
    public static void Place(TextBlock block, Rect rect, TextAlignment alignment)
    {
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - block.Height) / 2f,
            _ => rect.YMax - block.Height,
        };
        foreach (var line in block.Lines)
        {
            var visible = line.TrimmedWidth;
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - visible) / 2f,
                _ => rect.XMax - visible,
            };
            line.Origin = new Vector2(x, y);
            y += line.Height;
        }

        block.Bounds = new Rect(rect.X, row == 0 ? rect.Y : block.Lines.Count > 0 ? block.Lines[0].Origin.Y : rect.Y, block.Width, block.Height);
    }

    private static void FinishLine(TextBlock block, ref TextLine line, IFont font, float size)
    {
        line.Height = font.LineHeight(line.MaxSize > 0 ? line.MaxSize : size);
        line.TrimmedWidth = line.Width - line.TrailingSpaceWidth(font);
        block.Lines.Add(line);
        block.Width = MathF.Max(block.Width, line.TrimmedWidth);
        block.Height += line.Height;
        line = new TextLine();
    }

    /// <summary>Length of the next unbreakable piece: a word with its trailing spaces, a run of spaces, or one wide character.</summary>
    private static int PieceLength(ReadOnlySpan<char> text)
    {
        var first = Rune.DecodeFromUtf16(text, out var rune, out var consumed);
        if (first == System.Buffers.OperationStatus.Done && HeadlessFont.IsWide(rune))
        {
            return consumed;
        }

        var i = 0;
        while (i < text.Length && text[i] != ' ' && text[i] != '\n' && !IsWideAt(text, i))
        {
            i++;
        }

        while (i < text.Length && text[i] == ' ')
        {
            i++;
        }

        return Math.Max(i, 1);
    }

    private static bool IsWideAt(ReadOnlySpan<char> text, int index) =>
        Rune.DecodeFromUtf16(text[index..], out var rune, out _) == System.Buffers.OperationStatus.Done && HeadlessFont.IsWide(rune);

    /// <summary>
    /// How many characters from the start of <paramref name="piece"/> fit in <paramref name="limit"/> (at least one),
    /// and their width: characters are added by their own widths, then the run is measured whole once and shortened
    /// if spacing between characters made it wider.
    /// </summary>
    private static (int Fit, float Width) FitCharacters(ReadOnlySpan<char> piece, IFont font, float size, float limit)
    {
        var fit = 0;
        var sum = 0f;
        while (fit < piece.Length)
        {
            var next = fit + (char.IsHighSurrogate(piece[fit]) && fit + 1 < piece.Length ? 2 : 1);
            var advance = font.MeasureWidth(piece[fit..next], size);
            if (fit > 0 && sum + advance > limit)
            {
                break;
            }

            sum += advance;
            fit = next;
        }

        var width = font.MeasureWidth(piece[..fit], size);
        while (width > limit && fit > 1)
        {
            fit -= char.IsLowSurrogate(piece[fit - 1]) && fit >= 2 ? 2 : 1;
            width = font.MeasureWidth(piece[..fit], size);
        }

        return (fit, width);
    }
}
