/*
 * Feeds LocXmlReader small generated documents and checks the element tree, the raw content and
 * the error texts. Nested builds a chain of <a> elements of any depth, used just at the limit and
 * beyond it.
 */
using Thumpmeter.Localization;

namespace Thumpmeter.Tests.Localization;

/// <summary>The localisation files' XML reader on hostile shapes: deep nesting is refused by a limit, not by the stack.</summary>
public class LocXmlReaderTests
{
    private static string Nested(int depth, string inner = "x") =>
        string.Concat(Enumerable.Repeat("<a>", depth)) + inner + string.Concat(Enumerable.Repeat("</a>", depth));

    [Fact]
    public void Nesting_up_to_the_limit_reads_with_every_level_and_its_content()
    {
        // The self-closing <b/> sits inside the deepest allowed <a> and still does not exceed the
        // limit.
        var top = Assert.Single(LocXmlReader.Parse(Nested(LocXmlReader.MaxDepth, "<b k='v'/>t&amp;")));
        var element = top;
        // Starts at 1 because top is already the first level.
        for (var level = 1; level < LocXmlReader.MaxDepth; level++)
        {
            element = Assert.Single(element.Children);
        }

        // Raw content keeps markup and entities as written: &amp; is not decoded.
        Assert.Equal("<b k='v'/>t&amp;", element.RawContent);
        Assert.Equal("v", Assert.Single(element.Children).Attributes["k"]);
        Assert.Equal(Nested(LocXmlReader.MaxDepth - 1, "<b k='v'/>t&amp;"), top.RawContent);
    }

    [Theory]
    [InlineData(LocXmlReader.MaxDepth + 1)]
    [InlineData(100_000)]
    public void Deeper_nesting_is_a_format_error_naming_the_limit(int depth)
    {
        // A stack overflow would end the whole test process, so the reader must throw before
        // recursion gets that deep.
        var error = Assert.Throws<FormatException>(() => LocXmlReader.Parse(Nested(depth)));
        Assert.Contains($"nested deeper than {LocXmlReader.MaxDepth} levels", error.Message);
    }

    [Fact]
    public void Unclosed_and_mismatched_elements_still_name_the_element()
    {
        Assert.Contains("element <b> is not closed", Assert.Throws<FormatException>(() => LocXmlReader.Parse("<a><b>")).Message);
        Assert.Contains("</a> closes <b>", Assert.Throws<FormatException>(() => LocXmlReader.Parse("<a><b></a>")).Message);
    }
}
