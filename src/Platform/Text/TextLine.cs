using System.Numerics;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Text;

/// <summary>One line of laid-out text: runs left to right, each of one style, with x offsets from the line's origin.</summary>
public sealed class TextLine
{
    public List<TextRun> Runs { get; } = new();

    public float Width { get; private set; }

    /// <summary>Width without trailing spaces (what alignment uses).</summary>
    public float TrimmedWidth { get; internal set; }

    public float Height { get; internal set; }

    /// <summary>Top-left of the line after placement.</summary>
    public Vector2 Origin { get; internal set; }

    internal float MaxSize { get; private set; }

    internal void Append(ReadOnlySpan<char> text, float width, float size, Color color, bool bold, bool italic)
    {
        MaxSize = MathF.Max(MaxSize, size);
        if (Runs.Count > 0)
        {
            var last = Runs[^1];
            if (last.Size == size && last.Color == color && last.Bold == bold && last.Italic == italic)
            {
                Runs[^1] = last with { Text = last.Text + text.ToString(), Width = last.Width + width };
                Width += width;
                return;
            }
        }

        Runs.Add(new TextRun(text.ToString(), Width, width, size, color, bold, italic));
        Width += width;
    }

    internal float TrailingSpaceWidth(Text.IFont font)
    {
        if (Runs.Count == 0)
        {
            return 0;
        }

        var last = Runs[^1];
        var trimmed = last.Text.TrimEnd(' ');
        return trimmed.Length == last.Text.Length ? 0 : font.MeasureWidth(last.Text.AsSpan(trimmed.Length), last.Size);
    }
}
