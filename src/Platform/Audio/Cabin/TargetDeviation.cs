using System.Globalization;

namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>
/// A response against a target, 20 to 200 Hz: the response is moved so that it meets the target in the median over
/// the target's flat part (a measurement's level depends on the volume, its shape does not), then the deviation
/// is read: the widest stretch within ±<see cref="WithinDb"/>, the largest peak and dip beyond it, the −6 dB
/// low-frequency extension, and an EQ band for each of the two largest deviations.
/// </summary>
public sealed record TargetDeviation
{
    public const double LowHz = 20, HighHz = 200, WithinDb = 3, ExtensionDb = -6;

    /// <summary>A boost larger than this is not suggested: a deep dip is a cancellation that EQ fills only with power.</summary>
    public const double MaxBoostDb = 6;

    public required TargetCurve Target { get; init; }

    /// <summary>dB added to the response to align it with the target.</summary>
    public double AlignDb { get; init; }

    /// <summary>The deviation (aligned response − target) at the response's points from 20 to 200 Hz.</summary>
    public required IReadOnlyList<(double Hz, double Db)> Points { get; init; }

    public double? WithinFromHz { get; init; }

    public double? WithinToHz { get; init; }

    public DeviationFeature? Peak { get; init; }

    public DeviationFeature? Dip { get; init; }

    /// <summary>The frequency below which the response falls more than 6 dB under the target, or null when it never does.</summary>
    public double? ExtensionHz { get; init; }

    public required IReadOnlyList<PeqSuggestion> Suggestions { get; init; }

    /// <summary>The deviation of <paramref name="curve"/> (ascending frequencies, dB) from <paramref name="target"/>.</summary>
    public static TargetDeviation Of(IReadOnlyList<(double Hz, double Db)> curve, TargetCurve target)
    {
        var band = curve.Where(p => p.Hz >= LowHz * 0.999 && p.Hz <= HighHz * 1.001).ToList();
        var (refLo, refHi) = target.ReferenceBand(LowHz, HighHz);
        var reference = band.Where(p => p.Hz >= refLo * 0.999 && p.Hz <= refHi * 1.001).Select(p => target.DbAt(p.Hz) - p.Db).Order().ToList();
        // The median: a mode in the reference band would pull a mean, and every other deviation with it.
        var align = reference.Count == 0 ? 0 : reference.Count % 2 == 1 ? reference[reference.Count / 2] : (reference[reference.Count / 2 - 1] + reference[reference.Count / 2]) / 2;
        var points = band.Select(p => (p.Hz, Db: p.Db + align - target.DbAt(p.Hz))).ToList();

        (double?, double?) within = (null, null);
        var bestOctaves = 0.0;
        for (var i = 0; i < points.Count; i++)
        {
            if (Math.Abs(points[i].Db) > WithinDb)
            {
                continue;
            }

            var j = i;
            while (j + 1 < points.Count && Math.Abs(points[j + 1].Db) <= WithinDb)
            {
                j++;
            }

            var octaves = Math.Log2(points[j].Hz / points[i].Hz);
            if (j > i && octaves > bestOctaves)
            {
                bestOctaves = octaves;
                within = (points[i].Hz, points[j].Hz);
            }

            i = j;
        }

        var extremes = Extremes(points);
        var peak = extremes.Where(e => e.Db > WithinDb).OrderByDescending(e => e.Db).Cast<DeviationFeature?>().FirstOrDefault();
        var dip = extremes.Where(e => e.Db < -WithinDb).OrderBy(e => e.Db).Cast<DeviationFeature?>().FirstOrDefault();
        var suggestions = extremes.Where(e => Math.Abs(e.Db) >= 1.5).OrderByDescending(e => Math.Abs(e.Db)).Take(2)
            .Select(e => Suggest(points, e)).ToList();

        return new TargetDeviation
        {
            Target = target,
            AlignDb = align,
            Points = points,
            WithinFromHz = within.Item1,
            WithinToHz = within.Item2,
            Peak = peak,
            Dip = dip,
            ExtensionHz = Extension(points, refLo),
            Suggestions = suggestions,
        };
    }

    /// <summary>The deviation's local maxima above 0 and minima below 0.</summary>
    private static List<DeviationFeature> Extremes(List<(double Hz, double Db)> points)
    {
        var extremes = new List<DeviationFeature>();
        for (var i = 0; i < points.Count; i++)
        {
            var db = points[i].Db;
            var left = i > 0 ? points[i - 1].Db : double.NaN;
            var right = i + 1 < points.Count ? points[i + 1].Db : double.NaN;
            var isMax = db > 0 && !(left > db) && !(right >= db);
            var isMin = db < 0 && !(left < db) && !(right <= db);
            if (isMax || isMin)
            {
                extremes.Add(new DeviationFeature(points[i].Hz, db));
            }
        }

        return extremes;
    }

    /// <summary>A band at the feature's frequency with the opposite gain, its Q from where the deviation is half as large.</summary>
    private static PeqSuggestion Suggest(List<(double Hz, double Db)> points, DeviationFeature feature)
    {
        var i = points.FindIndex(p => p.Hz == feature.Hz);
        var half = feature.Db / 2;
        var lo = i;
        while (lo > 0 && Math.Abs(points[lo].Db) > Math.Abs(half) && Math.Sign(points[lo].Db) == Math.Sign(half))
        {
            lo--;
        }

        var hi = i;
        while (hi < points.Count - 1 && Math.Abs(points[hi].Db) > Math.Abs(half) && Math.Sign(points[hi].Db) == Math.Sign(half))
        {
            hi++;
        }

        var width = Math.Max(points[hi].Hz - points[lo].Hz, feature.Hz / 20);
        var q = Math.Clamp(feature.Hz / width, 0.5, 10);
        return new PeqSuggestion(feature.Hz, Math.Min(MaxBoostDb, -feature.Db), Math.Round(q, 1));
    }

    /// <summary>Going down from the reference band, where the deviation first falls to −6 dB (interpolated).</summary>
    private static double? Extension(List<(double Hz, double Db)> points, double referenceLowHz)
    {
        var start = points.FindLastIndex(p => p.Hz <= referenceLowHz * 1.001);
        for (var i = Math.Max(start, 0); i > 0; i--)
        {
            if (points[i - 1].Db <= ExtensionDb && points[i].Db > ExtensionDb)
            {
                var t = (ExtensionDb - points[i].Db) / (points[i - 1].Db - points[i].Db);
                return Math.Exp(Math.Log(points[i].Hz) + t * (Math.Log(points[i - 1].Hz) - Math.Log(points[i].Hz)));
            }
        }

        return null;
    }

    /// <summary>The deviation in words, for the command line and the record (the window words it in its language).</summary>
    public string Summary()
    {
        var parts = new List<string>();
        parts.Add(WithinFromHz is { } from && WithinToHz is { } to
            ? Invariant($"Within ±{WithinDb:0} dB of the target from {from:0} to {to:0} Hz")
            : Invariant($"Nowhere within ±{WithinDb:0} dB of the target"));
        if (Peak is { } peak)
        {
            parts.Add(Invariant($"a peak of {peak.Db:+0} dB at {peak.Hz:0} Hz"));
        }

        if (Dip is { } dip)
        {
            parts.Add(Invariant($"a dip of {dip.Db:+0;−0} dB at {dip.Hz:0} Hz"));
        }

        var text = string.Join("; ", parts[..1]) + (parts.Count > 1 ? "; " + string.Join(", ", parts[1..]) : "") + ".";
        text += ExtensionHz is { } ext
            ? Invariant($" The bass reaches down to {ext:0} Hz (−6 dB against the target).")
            : Invariant($" The bass holds the target down to {(Points.Count > 0 ? Points[0].Hz : LowHz):0} Hz.");
        foreach (var s in Suggestions)
        {
            text += Invariant($" EQ: {s.Hz:0} Hz, {s.GainDb:+0.0;−0.0} dB, Q {s.Q:0.0}.");
        }

        return text;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
