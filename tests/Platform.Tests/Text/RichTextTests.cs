/*
 * Checks RichText, which turns markup into a flat list of text spans with colour, bold, italic and
 * size, and leaves tags it cannot use in the text as they are. The expected values are either
 * compact descriptions built from the spans or TextSpan records compared by value.
 */
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.Tests.Text;

public class RichTextTests
{
    [Theory]
    [InlineData("<color=#FF8000>warm</color> rest", "warm|#FF8000FF; rest|-")]
    [InlineData("<color=#00FF0080>half</color>", "half|#00FF0080")]
    [InlineData("[<color=green>Analytics</color>]:Start_session", "[|-;Analytics|#008000FF;]:Start_session|-")]
    [InlineData("<color=\"red\">q</color>", "q|#FF0000FF")]
    [InlineData("<color=#FF0000>a<color=#0000FF>b</color>c</color>", "a|#FF0000FF;b|#0000FFFF;c|#FF0000FF")]
    [InlineData("<color=#FF0000>never closed", "never closed|#FF0000FF")]
    [InlineData("a < b > c", "a < b > c|-")]
    [InlineData("</color>stray", "</color>stray|-")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>|-")]
    [InlineData("<color=#FFF>short</color>", "<color=#FFF>short</color>|-")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>|-")]
    [InlineData("<unknown>x", "<unknown>x|-")]
    [InlineData("", "")]
    public void Colour_tags_split_the_text_into_coloured_spans(string markup, string expected)
    {
        var spans = RichText.Parse(markup);
        // Writes a span as text|#RRGGBBAA, or text|- when it has no colour of its own. A six-digit
        // tag therefore shows up with FF as its alpha.
        var described = string.Join(";", spans.Select(s => s.Text + "|" + (s.Color is { } c ? "#" + c.ToHex(true) : "-")));
        Assert.Equal(expected, described);
    }

    [Fact]
    public void Style_tags_are_applied_and_removed_from_the_text()
    {
        var spans = RichText.Parse("<b>bold <i>both</i></b> <size=50>big</size><size=120%>same</size>");

        Assert.Equal("bold both bigsame", RichText.Strip("<b>bold <i>both</i></b> <size=50>big</size><size=120%>same</size>"));
        Assert.Equal(new TextSpan("bold ", Bold: true), spans[0]);
        Assert.Equal(new TextSpan("both", Bold: true, Italic: true), spans[1]);
        // Index 2 is the single space between the bold part and the sized part, so "big" is the
        // fourth span.
        Assert.Equal(new TextSpan("big", Size: 50), spans[3]);
        // A size in percent is removed from the text like any other size tag, but sets no size on
        // the span.
        Assert.Null(spans[4].Size);
    }

    [Fact]
    public void Colour_written_as_six_upper_case_digits_round_trips()
    {
        var color = new Color(1f, 0.5f, 0.25f, 0.3f);
        var markup = $"<color=#{color.ToHex()}>x</color>";

        // 0.5 × 255 = 127.5 becomes 80 in hex and 0.25 × 255 = 63.75 becomes 40. The alpha of 0.3
        // is not written.
        Assert.Equal("<color=#FF8040>x</color>", markup);
        Assert.Equal(Color.FromBytes(255, 128, 64), RichText.Parse(markup)[0].Color);
    }
}
