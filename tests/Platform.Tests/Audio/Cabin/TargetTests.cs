/*
 * Tests target curves and how a measured curve is judged against them. A target comes from a knee
 * and a gain, from a text of lines or from typed pairs, and each form is compared by the level it
 * gives at a frequency. TargetDeviation then takes a synthetic curve and a target, and yields the
 * range within 3 dB, the largest peak and dip, EQ suggestions and the low-frequency extension.
 */
using Thumpmeter.Platform.Audio.Cabin;

namespace Thumpmeter.Platform.Tests.Audio.Cabin;

public class TargetTests
{
    /// <summary>
    /// Samples the function at the analyser's own frequencies, so the deviation tests get a curve
    /// on the grid of a real measurement.
    /// </summary>
    private static IReadOnlyList<(double Hz, double Db)> Curve(Func<double, double> db) =>
        [.. CabinResponse.Frequencies.Select(hz => (hz, db(hz)))];

    /// <summary>A bell of <paramref name="db"/> at <paramref name="hz"/>, a third of an octave wide.</summary>
    private static double Bell(double f, double hz, double db) => db * Math.Exp(-Math.Pow(Math.Log2(f / hz) / 0.15, 2));

    /// <summary>
    /// With the knee at 80 Hz and 10 dB of gain, 40 Hz is one octave down and gets half, 20 Hz is
    /// two octaves down and gets it all, and 10 Hz gets no more.
    /// </summary>
    [Theory]
    [InlineData(200, 0)]
    [InlineData(80, 0)]
    [InlineData(40, 5)]
    [InlineData(20, 10)]
    [InlineData(10, 10)]
    public void The_built_in_target_is_flat_above_its_knee_and_rises_over_two_octaves_below_it(double hz, double db) =>
        Assert.Equal(db, TargetCurve.Default.DbAt(hz), 6);

    [Fact]
    public void A_target_is_written_and_read_back_as_frequency_dB_lines()
    {
        var built = TargetCurve.BuiltIn(70, 8);
        var text = built.ToText("Thumpmeter", new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        Assert.StartsWith("* Thumpmeter target curve, 2026-05-01 12:00 UTC\n", text);
        var (read, problem) = TargetCurve.Parse(text);
        Assert.Null(problem);
        // Sixth-octave steps from 10 Hz: 10, 20, 31.7, 71.3, 160 and 320 Hz, which lie on both
        // sides of the 70 Hz knee.
        foreach (var hz in new[] { 0, 6, 10, 17, 24, 30 }.Select(i => 10 * Math.Pow(2, i / 6.0)))
        {
            Assert.Equal(built.DbAt(hz), read!.DbAt(hz), 1);
        }

        Assert.False(read!.IsBuiltIn);
        Assert.Contains("line 2", TargetCurve.Parse("20 3\nloud 4\n").Problem);
    }

    /// <summary>
    /// A comma followed by a space separates pairs, while one between digits is a decimal mark, as
    /// in "20,0". The empty entry in ";;" is skipped.
    /// </summary>
    [Theory]
    [InlineData("20 10; 40 8; 80 0")]
    [InlineData("  20 10\n40 8\r\n80 0\n")]
    [InlineData("20 10, 40 8, 80 0")]
    [InlineData("20 +10;40 8.0;;80 -0")]
    [InlineData("20,0 10; 40 8,0; 80 0")]
    public void Typed_pairs_are_read_whatever_separates_them(string text)
    {
        var (target, problem) = TargetCurve.FromPairs(text);
        Assert.Null(problem);
        Assert.Equal([(20.0, 10.0), (40.0, 8.0), (80.0, 0.0)], target!.Points!.Points);
        Assert.False(target.IsBuiltIn);
    }

    /// <summary>
    /// Points count from 1, and 0 means the text as a whole. The number of entries is judged first:
    /// "20 10,40 8" has no separator, so it is one entry and fails on count. The typographic minus
    /// in −41 is understood, since the fault is the range and not the format.
    /// </summary>
    [Theory]
    [InlineData("", TargetPairsFault.Count, 0)]
    [InlineData("40 3", TargetPairsFault.Count, 0)]
    [InlineData("20 10; 40", TargetPairsFault.Format, 2)]
    [InlineData("20 10 5; 40 3", TargetPairsFault.Format, 1)]
    [InlineData("20 10; loud 3", TargetPairsFault.Format, 2)]
    [InlineData("20 10,40 8", TargetPairsFault.Count, 0)]
    [InlineData("20 10; 40 NaN", TargetPairsFault.Format, 2)]
    [InlineData("0 10; 40 3", TargetPairsFault.Range, 1)]
    [InlineData("20 10; 30000 3", TargetPairsFault.Range, 2)]
    [InlineData("20 10; 40 −41", TargetPairsFault.Range, 2)]
    [InlineData("20 10; 80 0; 40 3", TargetPairsFault.NotRising, 3)]
    [InlineData("20 10; 20 3", TargetPairsFault.NotRising, 2)]
    public void Typed_pairs_that_are_no_target_name_the_point_and_why(string text, TargetPairsFault fault, int point)
    {
        var (target, problem) = TargetCurve.FromPairs(text);
        Assert.Null(target);
        Assert.Equal(fault, problem!.Fault);
        Assert.Equal(point, problem.Point);
    }

    [Fact]
    public void More_points_than_a_target_holds_are_refused_and_as_many_are_taken()
    {
        // Frequencies rise from 11 Hz in steps of 1 with level 0, which leaves the number of
        // points as the only possible fault.
        string Pairs(int n) => string.Join("; ", Enumerable.Range(1, n).Select(i => $"{10 + i} 0"));
        Assert.Equal(TargetCurve.MaxPairs, TargetCurve.FromPairs(Pairs(TargetCurve.MaxPairs)).Target!.Points!.Points.Count);
        Assert.Equal(TargetPairsFault.Count, TargetCurve.FromPairs(Pairs(TargetCurve.MaxPairs + 1)).Problem!.Fault);
    }

    /// <summary>
    /// The first point lies two octaves under the knee, at a quarter of it: 90 / 4 = 22.5 and 65 /
    /// 4 = 16.25.
    /// </summary>
    [Theory]
    [InlineData(80, 10, "20 10; 80 0")]
    [InlineData(90, -6, "22.5 -6; 90 0")]
    [InlineData(65, 7.5, "16.25 7.5; 65 0")]
    public void The_built_in_target_written_as_pairs_reads_back_as_the_same_curve(double knee, double gain, string pairs)
    {
        var built = TargetCurve.BuiltIn(knee, gain);
        Assert.Equal(pairs, built.ToPairs());
        var read = TargetCurve.FromPairs(pairs).Target!;
        foreach (var hz in CabinResponse.Frequencies)
        {
            Assert.Equal(built.DbAt(hz), read.DbAt(hz), 9);
        }

        Assert.Equal(pairs, read.ToPairs());
    }

    [Fact]
    public void A_flat_curve_against_a_flat_target_is_within_3_dB_everywhere_and_names_no_peak()
    {
        // The curve sits at −31.7 dB and still matches a target at 0 dB, so only its shape counts,
        // not its overall level.
        var deviation = TargetDeviation.Of(Curve(_ => -31.7), TargetCurve.BuiltIn(80, 0));
        Assert.Equal(20, deviation.WithinFromHz!.Value, 0);
        Assert.InRange(deviation.WithinToHz!.Value, 190, 200);
        Assert.Null(deviation.Peak);
        Assert.Null(deviation.Dip);
        Assert.Null(deviation.ExtensionHz);
        Assert.Empty(deviation.Suggestions);
        Assert.DoesNotContain("peak", deviation.Summary());
    }

    [Fact]
    public void Peaks_and_dips_against_the_target_are_named_with_an_EQ_band_for_the_two_largest()
    {
        var target = TargetCurve.Default;
        // The target's shape, 20 dB down, with a +7 dB peak at 45 Hz, a −9 dB dip at 88 Hz and a small bump at 28 Hz.
        var curve = Curve(f => target.DbAt(f) - 20 + Bell(f, 45, 7) + Bell(f, 88, -9) + Bell(f, 28, 2.5));
        var deviation = TargetDeviation.Of(curve, target);

        Assert.Equal(45, deviation.Peak!.Value.Hz, 0);
        Assert.Equal(7, deviation.Peak.Value.Db, 0);
        Assert.InRange(deviation.Dip!.Value.Hz, 86, 90);
        Assert.InRange(deviation.Dip.Value.Db, -9.6, -8.4);
        // The 2.5 dB bump at 28 Hz stays inside the 3 dB band and earns no suggestion.
        Assert.Equal(2, deviation.Suggestions.Count);
        var cut = deviation.Suggestions.Single(s => s.Hz == deviation.Peak.Value.Hz);
        Assert.Equal(-7, cut.GainDb, 0);
        Assert.InRange(cut.Q, 1.5, 6);
        // The dip is about 9 dB deep, but the boost stops at the limit, whereas the cut follows
        // the peak's full height.
        Assert.Equal(TargetDeviation.MaxBoostDb, deviation.Suggestions.Single(s => s.Hz == deviation.Dip.Value.Hz).GainDb);
        Assert.Matches(@"^Within ±3 dB of the target from \d+ to \d+ Hz; a peak of \+7 dB at 45 Hz, a dip of −9 dB at 8\d Hz\.", deviation.Summary());
    }

    [Fact]
    public void The_low_frequency_extension_is_where_the_curve_falls_6_dB_under_the_target()
    {
        // A flat system with a 2nd-order high-pass at 40 Hz against a flat target: −6 dB lies a little under 40 Hz.
        var curve = Curve(f => -10 * Math.Log10(1 + Math.Pow(40 / f, 4)));
        var deviation = TargetDeviation.Of(curve, TargetCurve.BuiltIn(80, 0));
        // Solves 1 + (40/f)^4 = 10^0.6, about 3.98, for f: 40 / 2.98^0.25 is about 30.4 Hz, which
        // the summary shows as 30.
        var expected = 40 / Math.Pow(Math.Pow(10, 0.6) - 1, 0.25);
        Assert.Equal(expected, deviation.ExtensionHz!.Value, 0);
        Assert.Contains($"down to {expected:0} Hz", deviation.Summary());
    }
}
