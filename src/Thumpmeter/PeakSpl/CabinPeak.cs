using Thumpmeter.Cabin;

namespace Thumpmeter.PeakSpl;

/// <summary>
/// The frequency where the last cabin measurement's seat average is highest within the burp's range: the cabin's
/// own resonance, where a burp reads loudest.
/// </summary>
public static class CabinPeak
{
    /// <summary>The peak's frequency (whole Hz, <see cref="BurpTone.MinHz"/>–<see cref="BurpTone.MaxHz"/>), or null without a measurement.</summary>
    public static double? Last() => LastCabinAverage.Read() is { } last ? PeakOf(last.Average) : null;

    /// <summary>The peak of one cabin history line's average, or null when it has none in the range (or is damaged).</summary>
    public static double? PeakOf(string line) => LastCabinAverage.Parse(line) is { } last ? PeakOf(last.Average) : null;

    private static double? PeakOf(IReadOnlyList<Platform.Audio.Levels.ResponsePoint> average)
    {
        double? bestHz = null;
        var bestDb = double.NegativeInfinity;
        foreach (var point in average)
        {
            if (point.Hz is >= BurpTone.MinHz and <= BurpTone.MaxHz && point.Db > bestDb)
            {
                (bestHz, bestDb) = (point.Hz, point.Db);
            }
        }

        return bestHz is { } hz ? Math.Round(hz) : null;
    }
}
