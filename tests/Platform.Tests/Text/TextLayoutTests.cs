/*
 * Checks TextLayout, which breaks parsed rich text into lines of positioned runs and then places
 * the block in a rectangle, and GlyphCoverage, which lists the characters a font lacks.
 * HeadlessFont has fixed character widths, so the expected positions can be worked out by hand.
 * Two small fonts at the end supply known gaps.
 */
using System.Numerics;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.Tests.Text;

public class TextLayoutTests
{
    // The headless font: 10 px per narrow character and 20 px per wide one at size 20, lines 24 px apart.
    private static List<string> Lines(string text, float width, bool wrap = true) =>
        TextLayout.Layout(RichText.Parse(text), HeadlessFont.Instance, 20, Color.White, wrap, width)
            .Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToList();

    /// <summary>
    /// Trailing spaces count towards the width: "one two " is 80 px and fits in 80, but at 75 the
    /// line breaks after "one " although "one two" alone is only 70. The tail of a split word
    /// shares its line with what follows, as "kl cd" is exactly 50.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("one two three", 80, new[] { "one two ", "three" })]
    [InlineData("one two three", 75, new[] { "one ", "two ", "three" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]
    [InlineData("ab abcdefghijkl cd", 50, new[] { "ab ", "abcde", "fghij", "kl cd" })]
    [InlineData("line\nbreak", 1000, new[] { "line", "break" })]
    [InlineData("低音测试开始", 45, new[] { "低音", "测试", "开始" })]
    [InlineData("Bass 低音", 100, new[] { "Bass 低音" })]
    [InlineData("", 100, new[] { "" })]
    public void Wraps_at_spaces_between_wide_characters_and_inside_overlong_words(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Without_wrapping_only_explicit_breaks_start_lines()
    {
        // The width of 40 is far too small for the first line and must have no effect.
        Assert.Equal(["a long line that does not fit", "next"], Lines("a long line that does not fit\nnext", 40, wrap: false));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.MiddleCenter, 40, 38)]
    [InlineData(TextAlignment.LowerRight, 80, 76)]
    public void Alignment_places_the_block_in_the_rectangle_ignoring_trailing_spaces(TextAlignment alignment, float x, float y)
    {
        // The visible text is 100 × 24 px, which leaves 80 × 76 px free in the rectangle; centring
        // halves that to 40 and 38. Were the two spaces counted, x would be 30 and 60 instead of
        // 40 and 80.
        var block = TextLayout.Layout(RichText.Parse("abcdefghij  "), HeadlessFont.Instance, 20, Color.White, false, 0);
        TextLayout.Place(block, new Rect(0, 0, 180, 100), alignment);

        Assert.Equal(new Vector2(x, y), block.Lines[0].Origin);
    }

    [Fact]
    public void Coloured_runs_keep_their_offsets_on_the_line()
    {
        var block = TextLayout.Layout(RichText.Parse("ab<color=red>cd</color>e"), HeadlessFont.Instance, 20, Color.White, false, 0);
        var runs = block.Lines.Single().Runs;

        Assert.Equal([("ab", 0f), ("cd", 20f), ("e", 40f)], runs.Select(r => (r.Text, r.X)));
        // Text outside a colour tag takes the base colour passed to Layout.
        Assert.Equal(Color.White, runs[0].Color);
        Assert.Equal(Color.FromBytes(255, 0, 0), runs[1].Color);
    }

    [Fact]
    public void Glyph_coverage_reports_what_a_font_lacks_per_language()
    {
        Assert.Empty(GlyphCoverage.Check(HeadlessFont.Instance));

        var latinOnly = new LatinFont();
        var gaps = GlyphCoverage.Check(latinOnly);
        Assert.Equal(["Russian", "Chinese", "Japanese", "Korean"], gaps.Keys);
        Assert.Contains((int)'Ё', gaps["Russian"]);
        // 'ß' occurs twice in the text but is reported once, in order of first appearance.
        Assert.Equal([(int)'ö', (int)'ß'], GlyphCoverage.Missing(new AsciiFont(), "Größe\nß"));
        Assert.Contains((int)'저', GlyphCoverage.CodePoints());
    }

    /// <summary>
    /// Has glyphs only below U+0250, which takes in the accented Latin letters but not Cyrillic
    /// ('Ё' is U+0401) or the East Asian scripts.
    /// </summary>
    private sealed class LatinFont : IFont
    {
        public string Name => "latin";
        public float MeasureWidth(ReadOnlySpan<char> text, float size) => text.Length * size / 2;
        public float LineHeight(float size) => size;
        public bool HasGlyph(int codePoint) => codePoint < 0x250;
    }

    /// <summary>
    /// Stops at U+007F, so 'ö' (U+00F6) and 'ß' (U+00DF) are missing.
    /// </summary>
    private sealed class AsciiFont : IFont
    {
        public string Name => "ascii";
        public float MeasureWidth(ReadOnlySpan<char> text, float size) => text.Length * size / 2;
        public float LineHeight(float size) => size;
        public bool HasGlyph(int codePoint) => codePoint < 0x80;
    }
}
