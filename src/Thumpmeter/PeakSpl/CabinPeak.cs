using System.Text.Json;
using Thumpmeter.Cabin;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.PeakSpl;

/// <summary>
/// The frequency where the last cabin measurement's seat average is highest within the burp's range: the cabin's
/// own resonance, where a burp reads loudest. Read from the cabin history's last line that has an average.
/// </summary>
public static class CabinPeak
{
    /// <summary>The most of the cabin history read to find its last measurement.</summary>
    public const long ReadLimit = 64L << 20;

    /// <summary>The peak's frequency (whole Hz, <see cref="BurpTone.MinHz"/>–<see cref="BurpTone.MaxHz"/>), or null without a measurement.</summary>
    public static double? Last()
    {
        var (stream, problem) = StoredFile.Open(CabinHistory.PathNow, ReadLimit, keepAside: false);
        if (stream is null)
        {
            if (problem is not null)
            {
                PlatformLog.Warning($"Peak SPL: the cabin's peak is not known: {problem}");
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

        return last is null ? null : PeakOf(last);
    }

    /// <summary>The peak of one cabin history line's average, or null when it has none in the range (or is damaged).</summary>
    public static double? PeakOf(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            if (!document.RootElement.TryGetProperty("report", out var report) || !report.TryGetProperty("average", out var average)
                || average.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            double? bestHz = null;
            var bestDb = double.NegativeInfinity;
            foreach (var point in average.EnumerateArray())
            {
                var hz = point.GetProperty("hz").GetDouble();
                var db = point.GetProperty("db").GetDouble();
                if (hz is >= BurpTone.MinHz and <= BurpTone.MaxHz && db > bestDb)
                {
                    (bestHz, bestDb) = (hz, db);
                }
            }

            return bestHz is { } found ? Math.Round(found) : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            PlatformLog.Warning($"Peak SPL: the last cabin measurement could not be read: {e.Message}");
            return null;
        }
    }
}
