using System.Globalization;
using System.Text.Json;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Cabin;

/// <summary>
/// The last cabin measurement's seat average, read from the cabin history's last line that has one, for a view
/// that compares another curve with it (the "Bass Sweep" result). Main thread or any one caller.
/// </summary>
public static class LastCabinAverage
{
    /// <summary>The most of the cabin history read to find its last measurement.</summary>
    public const long ReadLimit = 64L << 20;

    /// <summary>The average and when it was measured, or null without a measurement (or when it cannot be read, said in the log).</summary>
    public static (DateTimeOffset When, IReadOnlyList<ResponsePoint> Average)? Read()
    {
        var (stream, problem) = StoredFile.Open(CabinHistory.PathNow, ReadLimit, keepAside: false);
        if (stream is null)
        {
            if (problem is not null)
            {
                PlatformLog.Warning($"Cabin: the last measurement is not shown: {problem}");
            }

            return null;
        }

        string? last = null;
        using (var reader = new StreamReader(stream))
        {
            while (reader.ReadLine() is { } line)
            {
                if (line.Contains("\"average\"", StringComparison.Ordinal))
                {
                    last = line;
                }
            }
        }

        return last is null ? null : Parse(last);
    }

    /// <summary>One cabin history line's date and average (ascending frequencies), or null when it has none or is damaged.</summary>
    public static (DateTimeOffset When, IReadOnlyList<ResponsePoint> Average)? Parse(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (!root.TryGetProperty("report", out var report) || !report.TryGetProperty("average", out var average) || average.ValueKind != JsonValueKind.Array
                || !DateTimeOffset.TryParse(root.GetProperty("date").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
            {
                return null;
            }

            var points = new List<ResponsePoint>();
            foreach (var point in average.EnumerateArray())
            {
                var (hz, db) = (point.GetProperty("hz").GetDouble(), point.GetProperty("db").GetDouble());
                if (!double.IsFinite(hz) || !double.IsFinite(db) || (points.Count > 0 && !(hz > points[^1].Hz)))
                {
                    return null;
                }

                points.Add(new ResponsePoint(hz, db));
            }

            return points.Count < 2 ? null : (when, points);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            PlatformLog.Warning($"Cabin: the last measurement could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// <paramref name="average"/> at the frequencies of <paramref name="curve"/> that it spans (linear on a log axis
    /// between its points), shifted by the median difference so that the two shapes compare level for level; null
    /// when they share no frequency.
    /// </summary>
    public static ResponseCurve? MatchedTo(IReadOnlyList<ResponsePoint> average, ResponseCurve curve)
    {
        var at = new List<ResponsePoint>();
        foreach (var p in curve.Points)
        {
            if (p.Hz < average[0].Hz || p.Hz > average[^1].Hz)
            {
                continue;
            }

            var i = 1;
            while (i < average.Count - 1 && average[i].Hz < p.Hz)
            {
                i++;
            }

            var (a, b) = (average[i - 1], average[i]);
            var t = Math.Log(p.Hz / a.Hz) / Math.Log(b.Hz / a.Hz);
            at.Add(new ResponsePoint(p.Hz, a.Db + (b.Db - a.Db) * Math.Clamp(t, 0, 1)));
        }

        if (at.Count == 0)
        {
            return null;
        }

        var differences = at.Select(p => curve.Points.First(c => c.Hz == p.Hz).Db - p.Db).Order().ToList();
        var shift = differences.Count % 2 == 1 ? differences[differences.Count / 2] : (differences[differences.Count / 2 - 1] + differences[differences.Count / 2]) / 2;
        return ResponseCurve.From([.. at.Select(p => p with { Db = p.Db + shift })]);
    }
}
