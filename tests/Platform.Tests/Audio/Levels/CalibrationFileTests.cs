/*
 * Checks the reader of microphone calibration files, which hold lines of frequency and level and,
 * optionally, a sensitivity header. Parse works on text and returns either content or an error
 * with its line number; Read takes a path and also reports files it cannot open or accepts no
 * larger than a limit. ReadHeader interprets a single comment line. The expected offsets follow
 * two rules: 112 minus the value for a Sens Factor header, and 94 minus the value for a *1000Hz
 * header.
 */
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Platform.Tests.Audio.Levels;

public class CalibrationFileTests
{
    /// <summary>
    /// The rows vary separators, decimal marks, line ends, comment signs and a leading byte order
    /// mark. A Sens Factor of -1.3 gives 112 + 1.3 = 113.3, and *1000Hz -38.6 gives 94 + 38.6 =
    /// 132.6. A third column is accepted but does not enter the points, and a single point without
    /// a final line end is enough.
    /// </summary>
    [Theory]
    [InlineData("\"Sens Factor =-1.3dB, SERNO: 7001234\"\n20 -1.5\n1000 0\n", 113.3, 20, -1.5)]
    [InlineData("\"Sens Factor =+0.8 dB\"\r\n10.0\t-4.2\t0.0\r\n20000\t-2\t-10.5\r\n", 111.2, 10, -4.2)]
    [InlineData("*1000Hz -38.6\n* made by hand\n5, 3.0\n100, 0\n", 132.6, 5, 3.0)]
    [InlineData("\uFEFF* no sensitivity here\n\n31.62;0.01;0\n50.12;0.38;0\n", null, 31.62, 0.01)]
    [InlineData("20 -1.5", null, 20, -1.5)]
    [InlineData("\" Hz dB\"\n1.5e1 2.5E-1\n1e3 0", null, 15, 0.25)]
    [InlineData("\"Sens Factor =-.6722dB\"\n20 -1.5\n", 112.672, 20, -1.5)]
    [InlineData("\"Sens Factor =-1,378dB\"\n20 -1.5\n", 113.378, 20, -1.5)]
    [InlineData("*1000Hz -38,6\n20 -1.5\n", 132.6, 20, -1.5)]
    [InlineData("*1000Hz\t.5\n20 -1.5\n", 93.5, 20, -1.5)]
    [InlineData("# made by hand\n; another comment\n20\t1,5\n25\t-0,49\n", null, 20, 1.5)]
    [InlineData("20;1,5;-3,25\n25;-0,49;0\n", null, 20, 1.5)]
    [InlineData("20 .5\n25 -.25\n", null, 20, 0.5)]
    [InlineData("20,1.5,0\n25, -.5, 0\n", null, 20, 1.5)]
    public void Response_files_are_read_with_their_sensitivity_header(string text, double? offset, double firstHz, double firstDb)
    {
        var (content, error) = CalibrationFile.Parse(text);
        Assert.Null(error);
        // Rounding to three decimals hides binary remainders of the subtraction. A null offset
        // stays null, so a file without a header is told apart from one whose offset is 0.
        Assert.Equal(offset, content!.OffsetDb is { } o ? Math.Round(o, 3) : null);
        Assert.Equal((firstHz, firstDb), content.Response.Points[0]);
        Assert.Equal(offset is not null, content.SensitivityHeader is not null);
    }

    public static TheoryData<string, string, int, string> Malformed => new()
    {
        { "no numbers", "\"Sens Factor =-1.3dB\"\nfrequency level\n", 2, "not a number" },
        { "only comments", "* comment\n\"another\"\n", 2, "no lines of" },
        { "an empty file", "", 1, "no lines of" },
        { "decreasing frequencies", "20 0\n40 1\n30 2\n", 3, "does not rise" },
        { "a repeated frequency", "20 0\n20 1\n", 2, "does not rise" },
        { "NaN", "20 0\n40 NaN\n", 2, "not a finite number" },
        { "infinity", "20 0\n1e999 0\n", 2, "not a finite number" },
        { "one number", "20 0\n40\n", 2, "expected \"frequency dB\"" },
        { "four numbers", "20 0 0 0\n", 1, "expected \"frequency dB\"" },
        { "a zero frequency", "0 1\n", 1, "above 0 Hz" },
        { "a negative frequency", "-20 1\n", 1, "above 0 Hz" },
        { "a decimal comma between blanks", "20 0\n31,6 0,5\n", 2, "decimal comma" },
        { "a decimal comma after a comma", "20 0\n31, 0,5\n", 2, "decimal comma" },
        { "a sensitivity without a number", "\"Sens Factor =n/a dB\"\n20 0\n", 1, "sensitivity" },
        { "an absurd deviation", "20 0\n40 400\n", 2, "deviation" },
        { "a 10 MB line", "20 0\n" + new string('1', 10 << 20) + " 0\n", 2, "longer than" },
        { "a 10 MB comment", "20 0\n*" + new string('x', 10 << 20) + "\n", 2, "longer than" },
        { "an offset no microphone has", "*1000Hz -300\n20 0\n", 1, "offset" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_are_refused_with_the_line_number(string what, string text, int line, string reason)
    {
        var (content, error) = CalibrationFile.Parse(text);
        Assert.Null(content);
        // The case name is the failure message here, since a null error would otherwise not tell
        // which text was wrongly accepted.
        Assert.True(error is not null, what);
        Assert.Equal(line, error!.Line);
        Assert.Contains(reason, error.Reason);
        // Each in-file refusal has its own kind, which the settings window words in the interface language.
        Assert.NotEqual(CalibrationFileProblem.Unreadable, error.Kind);
    }

    [Fact]
    public void Tab_separated_decimal_commas_are_read_as_decimals_not_as_a_third_column()
    {
        // Split at its commas too, the first line would give 20, 1 and 5: a legal line of three
        // columns, read without an error as 1 dB instead of 1.5. Comparing all the points catches
        // this, where checking the error alone would not.
        var (content, error) = CalibrationFile.Parse("20\t1,5\n25\t-0,49\n31,5\t0,25\n");
        Assert.Null(error);
        Assert.Equal([(20, 1.5), (25, -0.49), (31.5, 0.25)], content!.Response.Points);
    }

    [Theory]
    [InlineData("\"Sens Factor =-1.3dB\"", SensitivityHeaderKind.SensFactor, -1.3, 113.3)]
    [InlineData("*1000Hz -38.6", SensitivityHeaderKind.Dbfs1k, -38.6, 132.6)]
    public void A_sensitivity_header_says_what_it_read_and_the_offset_it_gives(string comment, SensitivityHeaderKind kind, double value, double offset)
    {
        var header = CalibrationFile.ReadHeader(comment)!;
        Assert.Equal((kind, value, offset), (header.Kind, Math.Round(header.Value, 3), Math.Round(header.OffsetDb, 3)));
        Assert.Equal(comment, header.Text);
        // A comment that merely mentions frequencies must give null, or ordinary notes in a file
        // would set an offset.
        Assert.Null(CalibrationFile.ReadHeader("* 20 Hz to 20 kHz"));
    }

    [Fact]
    public void Files_that_cannot_be_opened_are_refused_at_line_0()
    {
        var dir = Directory.CreateTempSubdirectory("thumpmeter-cal-").FullName;
        try
        {
            Assert.Equal(0, CalibrationFile.Read(Path.Combine(dir, "missing.txt")).Error!.Line);
            Assert.Equal(0, CalibrationFile.Read(dir).Error!.Line);
            var big = Path.Combine(dir, "big.txt");
            using (var f = File.Create(big))
            {
                // Setting the length makes the file one byte too large without writing its
                // content. The using block has to close it before Read, because File.Create opens
                // the file without sharing.
                f.SetLength(CalibrationFile.MaxFileBytes + 1);
            }

            Assert.Contains("larger than", CalibrationFile.Read(big).Error!.Reason);
            var good = Path.Combine(dir, "mic.cal");
            File.WriteAllText(good, "*1000Hz -40\n20 1\n200 0\n");
            Assert.Equal(134, CalibrationFile.Read(good).Content!.OffsetDb);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
