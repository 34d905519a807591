/*
 * Pins TestRecord.IsFormula, which decides from how a field starts and whether it is a number.
 */
using Thumpmeter.Levels;

namespace Thumpmeter.Tests.Levels;

/// <summary>Which exported fields a spreadsheet could run as formulas, and so get a leading '.</summary>
public sealed class CsvFormulaTests
{
    /// <summary>
    /// "-3.5" and "+4" start with a sign but are plain numbers, so they pass; "-2+3" is not a
    /// number and is caught. "\tplain" is caught for its tab alone.
    /// </summary>
    [Theory]
    [InlineData("=HYPERLINK(\"x\")", true)]
    [InlineData("+1+cmd", true)]
    [InlineData("-2+3", true)]
    [InlineData("@SUM(A1)", true)]
    [InlineData("\t=cmd|' /C calc'!A0", true)]
    [InlineData("\r=1+1", true)]
    [InlineData("\r\n@x", true)]
    [InlineData("\tplain", true)]
    [InlineData(" \t+x", true)]
    [InlineData("-3.5", false)]
    [InlineData("+4", false)]
    [InlineData("Bass Sweep", false)]
    [InlineData("a=b", false)]
    [InlineData("", false)]
    public void Fields_starting_with_a_formula_sign_or_a_tab_or_line_break_are_formulas_and_numbers_are_not(string field, bool formula)
    {
        Assert.Equal(formula, TestRecord.IsFormula(field));
    }
}
