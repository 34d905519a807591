/*
 * Covers the cabin measurement's files and the limits of its sweep. Response text is written, read
 * back and refused with a line number, a float WAV goes through the clip loader, and sweep
 * settings are checked for a named problem. The readers return a result and a problem, of which
 * exactly one is null in these cases.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Cabin;

namespace Thumpmeter.Platform.Tests.Audio.Cabin;

public class CabinFilesTests
{
    [Fact]
    public void A_response_text_names_its_columns_after_the_header_and_reads_back()
    {
        CabinPoint[] points = [new(20, 90.5, -12.25, 40), new(40, 93.125, 3, 50)];
        var text = ResponseTextFile.Write(points, ["Thumpmeter 1.2.3 cabin response", "Smoothing: 1/12 octave"]);
        // The fourth value of each point is not written, and reading returns only frequency and
        // level, so the phase is dropped on the way back.
        Assert.Equal("* Thumpmeter 1.2.3 cabin response\n* Smoothing: 1/12 octave\n* Freq(Hz) SPL(dB) Phase(degrees)\n20.000 90.500 -12.25\n40.000 93.125 3.00\n", text);
        var (read, problem) = ResponseTextFile.Read(text);
        Assert.Null(problem);
        Assert.Equal([(20, 90.5), (40, 93.125)], read);
    }

    /// <summary>
    /// Lines count from 1. Three numbers on a line are accepted elsewhere, but four are refused.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "", "no lines" },
        { "* only a comment\n", "no lines" },
        { "20 1\n10 2\n", "line 2: the frequency does not rise" },
        { "20 1\nabc def\n", "line 2: expected" },
        { "20\n", "line 1: expected" },
        { "0 1\n", "line 1: not a frequency" },
        { "20 NaN\n", "line 1: not a frequency" },
        { "20 1 2 3\n", "line 1: expected" },
        { new string('1', 2000) + " 0\n", "line 1: longer than" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_text_that_is_no_response_is_refused_with_its_line(string text, string reason)
    {
        var (points, problem) = ResponseTextFile.Read(text);
        Assert.Null(points);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Other_programs_separators_and_comment_marks_are_read()
    {
        // A heading row is skipped here because no data precedes it, whereas "abc def" after a
        // data line is refused.
        var (points, problem) = ResponseTextFile.Read("\uFEFF\"Freq\",\"dB\"\r\n# exported\r\n10,1.5,0\r\n20;2.5\r\n40\t3.5\t-90\r\n");
        Assert.Null(problem);
        Assert.Equal([(10, 1.5), (20, 2.5), (40, 3.5)], points);
    }

    [Fact]
    public void An_impulse_response_is_written_as_a_float_WAV_that_the_decoders_read_back_exactly()
    {
        // Values beyond ±1 and one as small as 1e-6 would be clipped or rounded away in 16-bit
        // samples.
        float[] samples = [0f, 1.5f, -0.25f, 1e-6f, -3f];
        var path = Path.Combine(Path.GetTempPath(), $"cabin-ir-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllBytes(path, FloatWav.Encode(samples, 48000));
            var clip = ClipLoader.LoadNow(path, AudioType.UNKNOWN);
            Assert.Equal((1, 48000, samples.Length), (clip.Channels, clip.Frequency, clip.Samples));
            Assert.Equal(samples, clip.Data);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// From 20 to 30 Hz is log2(1.5), about 0.58 of an octave, hence too narrow. 23000 Hz is
    /// refused although half the rate is 24000.
    /// </summary>
    [Theory]
    [InlineData(10, 500, 8, 48000, null)]
    [InlineData(20, 30, 8, 48000, "octave")]
    [InlineData(0.5, 500, 8, 48000, "start")]
    [InlineData(10, 23000, 8, 48000, "below")]
    [InlineData(10, 500, 0.5, 48000, "seconds")]
    [InlineData(10, 500, 31, 48000, "seconds")]
    [InlineData(double.NaN, 500, 8, 48000, "start")]
    public void A_sweep_is_refused_outside_what_can_be_measured(double start, double end, double seconds, int rate, string? problem)
    {
        var found = LogSweep.FindProblem(start, end, seconds, rate);
        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found);
        }
    }
}
