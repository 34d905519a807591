using System.Numerics;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Markup = Thumpmeter.Platform.Text.RichText;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// Text in a rectangle: font, size in canvas units, colour, alignment, word wrapping and the colour, bold,
/// italic and size markup of <see cref="RichText"/>. Draws one text command per styled run and line. Main thread.
/// </summary>
public class Label : Graphic, ILayoutSource
{
    private string _text = "";
    private IFont? _font;
    private float _fontSize = 36f;
    private bool _wrap = true;
    private bool _richText = true;

    // One laid-out block per use, so that measuring for the layout pass (canvas units) and drawing
    // (window pixels) do not throw each other's result away every frame.
    private CachedLayout _drawn;
    private CachedLayout _measured;
    private CachedLayout _measuredWrapped;

    public string Text
    {
        get => _text;
        set => LayoutSystem.Set(ref _text, value ?? "");
    }

    /// <summary>The font, or null for <see cref="Fonts.Default"/>.</summary>
    public IFont? Font { get => _font; set => LayoutSystem.Set(ref _font, value); }

    /// <summary>Size in canvas units.</summary>
    public float FontSize { get => _fontSize; set => LayoutSystem.Set(ref _fontSize, value); }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Breaks lines at the rectangle's width; otherwise lines run past it.</summary>
    public bool Wrap { get => _wrap; set => LayoutSystem.Set(ref _wrap, value); }

    /// <summary>Interprets markup tags; otherwise they are shown as typed.</summary>
    public bool RichText { get => _richText; set => LayoutSystem.Set(ref _richText, value); }

    /// <summary>
    /// At most this many lines (0: no limit): a longer text is cut and ends with "…" on the last line, so a
    /// long name never runs over what is below it. The cut text drops markup.
    /// </summary>
    public int MaxLines { get; set; }

    /// <summary>True when the text last drawn was cut to <see cref="MaxLines"/>.</summary>
    public bool IsTruncated { get; private set; }

    /// <summary>Clips the text to the label's rectangle.</summary>
    public bool ClipToRect { get; set; }

    public IFont EffectiveFont => Font ?? Fonts.Default;

    /// <summary>The text without markup.</summary>
    public string PlainText => RichText ? Markup.Strip(_text) : _text;

    /// <summary>Size of the whole text on one line per explicit break, in canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var block = Layout(ref _measured, FontSize, 0, wrap: false);
            return new Vector2(block.Width, block.Height);
        }
    }

    /// <summary>Height of the text wrapped at <paramref name="width"/> canvas units.</summary>
    public float PreferredHeightFor(float width) => Layout(ref _measuredWrapped, FontSize, width, Wrap).Height;

    Vector2 ILayoutSource.PreferredSize => PreferredSize;

    float ILayoutSource.PreferredHeightFor(float width) => PreferredHeightFor(width);

    public override void Draw(UiDrawContext context)
    {
        if (_text.Length == 0)
        {
            return;
        }

        var rect = context.ScreenRect;
        var size = FontSize * context.ScaleFactor;
        var block = Layout(ref _drawn, size, rect.Width, Wrap);
        IsTruncated = _drawn.Truncated;
        TextLayout.Place(block, rect, Alignment);
        var list = context.List;
        if (ClipToRect)
        {
            list.PushClip(rect);
        }

        var font = EffectiveFont;
        var opacity = context.Opacity;
        var clip = list.CurrentClip;
        foreach (var line in block.Lines)
        {
            if (clip is { } c && (line.Origin.Y > c.YMax || line.Origin.Y + line.Height < c.Y))
            {
                continue;
            }

            foreach (var run in line.Runs)
            {
                var color = run.Color * DrawColorTint();
                if (color.A * opacity <= 0 || run.Text.Length == 0)
                {
                    continue;
                }

                // Smaller runs sit on the line's bottom so that mixed sizes share a baseline approximately.
                var y = line.Origin.Y + line.Height - font.LineHeight(run.Size);
                list.AddTextRun(run.Text, font, run.Size, new Vector2(line.Origin.X + run.X, y), run.Width, color, opacity, run.Bold, run.Italic);
            }
        }

        if (ClipToRect)
        {
            list.PopClip();
        }
    }

    /// <summary>The control tint applied on top of each run's colour (the label's own colour is in the runs).</summary>
    private Color DrawColorTint() => TintSource is { } source && Alive(source) ? source.CurrentTint : Color.White;

    private TextBlock Layout(ref CachedLayout cache, float size, float width, bool wrap)
    {
        var limitLines = MaxLines > 0 && width > 0;
        var key = new LayoutKey(_text, EffectiveFont, size, wrap || limitLines ? width : 0, Color, RichText, limitLines ? MaxLines : 0);
        if (cache.Block is { } cached && key == cache.Key)
        {
            return cached;
        }

        var spans = RichText ? Markup.Parse(_text) : [new TextSpan(_text)];
        if (size != FontSize)
        {
            // Sizes from markup are canvas units too: scale them with the label.
            var scale = size / FontSize;
            for (var i = 0; i < spans.Count; i++)
            {
                if (spans[i].Size is { } s)
                {
                    spans[i] = spans[i] with { Size = s * scale };
                }
            }
        }

        var block = TextLayout.Layout(spans, EffectiveFont, size, Color, wrap, width);
        var truncated = false;
        if (limitLines && !Fits(block, width))
        {
            block = Ellipsized(spans, size, width, wrap);
            truncated = true;
        }

        cache = new CachedLayout(key, block, truncated);
        return block;
    }

    private bool Fits(TextBlock block, float width) => block.Lines.Count <= MaxLines && block.Width <= width + 0.01f;

    /// <summary>The longest start of the text that, with "…", fits <see cref="MaxLines"/> lines of <paramref name="width"/>.</summary>
    private TextBlock Ellipsized(List<TextSpan> spans, float size, float width, bool wrap)
    {
        var style = spans.Count > 0 ? spans[0] : new TextSpan("");
        var plain = string.Concat(spans.Select(s => s.Text)).ReplaceLineEndings(" ");
        TextBlock Try(int length) => TextLayout.Layout(
            [style with { Text = plain[..length].TrimEnd() + "…" }], EffectiveFont, size, Color, wrap, width);

        // Binary search on the length: layouts only grow with the text.
        int low = 0, high = plain.Length - 1;
        var best = Try(0);
        while (low <= high)
        {
            var mid = (low + high) / 2;
            if (mid > 0 && char.IsLowSurrogate(plain[mid]))
            {
                mid--;
            }

            var block = Try(mid);
            if (Fits(block, width))
            {
                best = block;
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }

        return best;
    }

    private readonly record struct LayoutKey(string Text, IFont Font, float Size, float Width, Color Color, bool Rich, int MaxLines);

    private readonly record struct CachedLayout(LayoutKey Key, TextBlock? Block, bool Truncated = false);
}
