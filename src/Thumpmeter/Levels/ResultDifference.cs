using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Levels;

/// <summary>
/// "Before / after": how a second result differs from a first, after minus before: per second (each second's
/// average level), per frequency (the response curves at the frequencies both measured) and the Δ figures.
/// </summary>
public sealed record ResultDifference(
    TestRecord Before,
    TestRecord After,
    IReadOnlyList<(int Second, double Delta)> PerSecond,
    IReadOnlyList<(double Hz, double Delta)> PerFrequency,
    double DeltaLeq,
    double DeltaPeak,
    int DeltaScore)
{
    /// <summary>The difference of <paramref name="after"/> from <paramref name="before"/> in <paramref name="weighting"/>, to 0.1 dB.</summary>
    public static ResultDifference Of(TestRecord before, TestRecord after, FrequencyWeighting weighting)
    {
        var seconds = Math.Min(before.Levels.Segments.Count, after.Levels.Segments.Count);
        var perSecond = new List<(int, double)>(seconds);
        for (var i = 0; i < seconds; i++)
        {
            perSecond.Add((i, Delta(Average(after.Levels.Segments[i], weighting), Average(before.Levels.Segments[i], weighting))));
        }

        var perFrequency = new List<(double, double)>();
        if (before.Levels.Response is { } b && after.Levels.Response is { } a)
        {
            // Both curves lie on the same 1/12-octave frequencies; a point only one of them has is left out.
            var levels = b.Points.GroupBy(p => Math.Round(p.Hz, 1)).ToDictionary(g => g.Key, g => g.First().Db);
            foreach (var p in a.Points)
            {
                if (levels.TryGetValue(Math.Round(p.Hz, 1), out var db))
                {
                    perFrequency.Add((p.Hz, Delta(p.Db, db)));
                }
            }
        }

        return new ResultDifference(before, after, perSecond, perFrequency,
            Delta(after.Levels.Leq(weighting), before.Levels.Leq(weighting)),
            Delta(after.Levels.Peak(weighting), before.Levels.Peak(weighting)),
            after.Score - before.Score);
    }

    /// <summary>The mean of the per-frequency differences, or null without two curves.</summary>
    public double? MeanResponseDelta => PerFrequency.Count == 0 ? null : LevelFormat.Round(PerFrequency.Average(p => p.Delta));

    private static double Average(SegmentLevel s, FrequencyWeighting w) => w == FrequencyWeighting.C ? s.AverageC : s.AverageZ;

    private static double Delta(double after, double before) => LevelFormat.Round(LevelFormat.Round(after) - LevelFormat.Round(before));
}
