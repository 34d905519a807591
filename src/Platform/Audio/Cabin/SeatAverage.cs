namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>The average of several seats' responses: at each point the power mean of the levels, with their spread.</summary>
public static class SeatAverage
{
    /// <summary>The average of <paramref name="seats"/>, which share their points; empty without seats.</summary>
    public static IReadOnlyList<AveragePoint> Of(IReadOnlyList<IReadOnlyList<CabinPoint>> seats)
    {
        if (seats.Count == 0)
        {
            return [];
        }

        var count = seats.Min(s => s.Count);
        var average = new AveragePoint[count];
        for (var i = 0; i < count; i++)
        {
            double power = 0, min = double.MaxValue, max = double.MinValue;
            foreach (var seat in seats)
            {
                var db = seat[i].Db;
                power += Math.Pow(10, db / 10);
                min = Math.Min(min, db);
                max = Math.Max(max, db);
            }

            average[i] = new AveragePoint(seats[0][i].Hz, 10 * Math.Log10(power / seats.Count), max - min, min, max);
        }

        return average;
    }
}
