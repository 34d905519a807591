/*
 * Checks how the last cabin average is read from a line of history and laid over a sweep's
 * response curve. Parse turns a line into a date and an average, or gives nothing; MatchedTo takes
 * such an average to the curve's frequencies and shifts it to the curve's level.
 */
using Thumpmeter.Cabin;
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Tests.Cabin;

public class LastCabinAverageTests
{
    private static ResponseCurve Curve(params (double Hz, double Db)[] points) => ResponseCurve.From([.. points.Select(p => new ResponsePoint(p.Hz, p.Db))])!;

    [Fact]
    public void The_average_is_taken_at_the_curves_frequencies_it_spans_and_shifted_by_the_median_difference()
    {
        // 12 dB under the curve's shape, on a grid of its own: at 40 Hz halfway (on a log axis) between 20 and 80 Hz.
        IReadOnlyList<ResponsePoint> average = [new(20, -22), new(80, -10), new(160, -12)];
        // At 20, 40, 80 and 160 Hz the average reads -22, -16, -10 and -12, each 12 dB under the
        // curve, so the median shift is +12. The curve's 10 and 250 Hz lie outside the average and
        // are dropped.
        var curve = Curve((10, 5), (20, -10), (40, -4), (80, 2), (160, 0), (250, 7));
        var matched = LastCabinAverage.MatchedTo(average, curve)!;
        Assert.Equal([20.0, 40, 80, 160], matched.Points.Select(p => p.Hz));
        Assert.Equal([-10.0, -4, 2, 0], matched.Points.Select(p => Math.Round(p.Db, 9)));

        // No frequency of the curve falls between 300 and 400 Hz, so there is nothing to match and
        // the result is null.
        Assert.Null(LastCabinAverage.MatchedTo([new(300, 0), new(400, 0)], curve));
    }

    /// <summary>
    /// The refused lines have a single point, falling frequencies, an unreadable date, no date, a
    /// frequency given as text, or a broken end.
    /// </summary>
    [Theory]
    [InlineData("{\"date\":\"2027-01-02T10:00:00Z\",\"report\":{\"average\":[{\"hz\":20,\"db\":-3},{\"hz\":40,\"db\":-1}]}}", 2)]
    [InlineData("{\"date\":\"2027-01-02T10:00:00Z\",\"report\":{\"average\":[{\"hz\":20,\"db\":-3}]}}", 0)]
    [InlineData("{\"date\":\"2027-01-02T10:00:00Z\",\"report\":{\"average\":[{\"hz\":40,\"db\":-3},{\"hz\":20,\"db\":-1}]}}", 0)]
    [InlineData("{\"date\":\"yesterday\",\"report\":{\"average\":[{\"hz\":20,\"db\":-3},{\"hz\":40,\"db\":-1}]}}", 0)]
    [InlineData("{\"report\":{\"average\":[{\"hz\":20,\"db\":-3},{\"hz\":40,\"db\":-1}]}}", 0)]
    [InlineData("{\"date\":\"2027-01-02T10:00:00Z\",\"report\":{\"average\":[{\"hz\":\"20\",\"db\":-3},{\"hz\":40,\"db\":-1}]}}", 0)]
    [InlineData("{\"date\":\"2027-01-02T10:00:00Z\",\"report\":{\"average\":[{\"hz\":2", 0)]
    public void A_history_line_gives_its_average_only_when_it_is_whole_and_rising(string line, int points)
    {
        var read = LastCabinAverage.Parse(line);
        Assert.Equal(points, read?.Average.Count ?? 0);
        if (read is { } r)
        {
            Assert.Equal(new DateTimeOffset(2027, 1, 2, 10, 0, 0, TimeSpan.Zero), r.When);
        }
    }
}
