using Thumpmeter.Platform.Desktop;
using Thumpmeter.Platform.Desktop.Text;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.Tests.Desktop;

public class FontCoverageTests
{
    private static readonly Lazy<WindowFont> Shipped = new(() => DesktopInfo.LoadFont(RepoFiles.ProgramFolder));

    public static TheoryData<string> SampleLanguages => new(GlyphCacheTests.Samples.Select(s => s[..s.IndexOf(':')]));

    [Theory]
    [MemberData(nameof(SampleLanguages))]
    public void The_shipped_font_has_every_letter_of_each_interface_language(string language)
    {
        var sample = GlyphCacheTests.Samples.Single(s => s.StartsWith(language + ":", StringComparison.Ordinal));
        Assert.Empty(GlyphCoverage.Missing(Shipped.Value, sample).Select(c => $"U+{c:X4}"));
    }

    [Fact]
    public void The_shipped_font_has_every_code_point_of_the_program_texts()
    {
        Assert.Empty(GlyphCoverage.Check(Shipped.Value));

        // The localisation and other text resources, whatever is present of them.
        var missing = new Dictionary<string, string>();
        if (Directory.Exists(RepoFiles.Resources))
        {
            foreach (var file in Directory.EnumerateFiles(RepoFiles.Resources, "*", SearchOption.AllDirectories))
            {
                var gaps = GlyphCoverage.Missing(Shipped.Value, File.ReadAllText(file));
                if (gaps.Count > 0)
                {
                    missing[Path.GetRelativePath(RepoFiles.Root, file)] = string.Join(" ", gaps.Select(c => $"U+{c:X4}"));
                }
            }
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void Measuring_needs_no_window_and_follows_the_glyph_widths()
    {
        var font = Shipped.Value;
        Assert.Equal(20f, font.MeasureWidth("低音", 10), 3);
        Assert.Equal(font.MeasureWidth("a", 16) + font.MeasureWidth("低", 16), font.MeasureWidth("a低", 16), 3);
        Assert.True(font.MeasureWidth("WWW", 20) > font.MeasureWidth("iii", 20));
        Assert.Equal(font.MeasureWidth("ab", 16) + font.MeasureWidth("cd", 16), font.MeasureWidth("abcd", 16), 3);
        Assert.Equal(0f, font.MeasureWidth("\r\n", 16));
        // The highest ascender and deepest descender of both faces (and the screen face's line gap): 1.36 em.
        Assert.InRange(font.LineHeight(20), 26f, 28.5f);
    }

    [Theory]
    [InlineData('a', 0)] // Latin
    [InlineData('ß', 0)]
    [InlineData('„', 0)] // German and Portuguese quotes from the screen face, proportional, not full width
    [InlineData('Ж', 0)] // Cyrillic
    [InlineData('Ω', 0)] // Greek
    [InlineData('低', 1)] // Chinese and Japanese from the CJK face
    [InlineData('テ', 1)]
    [InlineData('저', 1)] // Korean
    public void Each_character_comes_from_the_first_face_that_has_it(char c, int face)
    {
        Assert.Equal(face, Shipped.Value.FaceFor(c));
        Assert.True(Shipped.Value.HasGlyph(c));
    }

    [Fact]
    public void Quotes_are_narrow_in_latin_text()
    {
        // The CJK face draws „ “ a whole em wide; the screen face about a third of one.
        Assert.True(Shipped.Value.MeasureWidth("„", 20) < 10f);
    }
}
