using System.Globalization;
using System.Text;
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>
/// The response to aim at, in dB relative to its flat part: the built-in car bass target (flat above a knee,
/// rising below it by <see cref="GainDb"/> over the two octaves under the knee, level below that), or points the
/// user gave (read and written as "frequency dB" lines with '*' comments), linear on a log-frequency axis between
/// them and level beyond them.
/// </summary>
public sealed record TargetCurve
{
    public const double DefaultKneeHz = 80, DefaultGainDb = 10;
    public const double MinKneeHz = 20, MaxKneeHz = 200, MinGainDb = -6, MaxGainDb = 20;

    /// <summary>What typed points may hold: their number, frequencies and levels.</summary>
    public const int MaxPairs = 64;

    public const double MinPairHz = 1, MaxPairHz = 20000, MaxPairDb = 40;

    public static TargetCurve Default { get; } = new();

    public double KneeHz { get; init; } = DefaultKneeHz;

    public double GainDb { get; init; } = DefaultGainDb;

    /// <summary>The user's points; null for the built-in curve.</summary>
    public ResponseCorrection? Points { get; init; }

    public bool IsBuiltIn => Points is null;

    public static TargetCurve BuiltIn(double kneeHz, double gainDb) => new()
    {
        KneeHz = Math.Clamp(kneeHz, MinKneeHz, MaxKneeHz),
        GainDb = Math.Clamp(gainDb, MinGainDb, MaxGainDb),
    };

    /// <summary>The target's level at <paramref name="hz"/> in dB.</summary>
    public double DbAt(double hz)
    {
        if (Points is { } points)
        {
            return points.DeviationDb(hz);
        }

        if (hz >= KneeHz)
        {
            return 0;
        }

        var octaves = Math.Log2(KneeHz / Math.Max(hz, 1e-3));
        return GainDb * Math.Min(1, octaves / 2);
    }

    /// <summary>Where the response is aligned to the target: the target's flat part above the knee (the whole band for user points).</summary>
    public (double FromHz, double ToHz) ReferenceBand(double lowHz, double highHz) =>
        IsBuiltIn && KneeHz < highHz / 1.2 ? (KneeHz, highHz) : (lowHz, highHz);

    /// <summary>A target read from "frequency dB" lines; the problem (with its line) when the text is not one.</summary>
    public static (TargetCurve? Target, string? Problem) Parse(string text)
    {
        var (content, problem) = CalibrationFile.Parse(text);
        if (problem is not null)
        {
            return (null, problem.Line > 0 ? $"line {problem.Line}: {problem.Reason}" : problem.Reason);
        }

        return (new TargetCurve { Points = content!.Response }, null);
    }

    /// <summary>
    /// A target from typed "Hz dB" pairs: points separated by semicolons, line breaks or a comma and a space
    /// ("20 10; 40 8; 80 0"), each a frequency and a level split by spaces; a decimal comma or point and a minus
    /// sign are read as written. The problem, naming the point, when the text is not such a target.
    /// </summary>
    public static (TargetCurve? Target, TargetPairsProblem? Problem) FromPairs(string text)
    {
        var pairs = SplitPairs(text);
        if (pairs.Count is < 2 or > MaxPairs)
        {
            return (null, new TargetPairsProblem(TargetPairsFault.Count, 0, text.Trim()));
        }

        var points = new List<(double Hz, double Db)>(pairs.Count);
        for (var i = 0; i < pairs.Count; i++)
        {
            var fields = pairs[i].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length != 2 || Number(fields[0]) is not { } hz || Number(fields[1]) is not { } db)
            {
                return (null, new TargetPairsProblem(TargetPairsFault.Format, i + 1, pairs[i]));
            }

            if (hz is < MinPairHz or > MaxPairHz || Math.Abs(db) > MaxPairDb)
            {
                return (null, new TargetPairsProblem(TargetPairsFault.Range, i + 1, pairs[i]));
            }

            if (points.Count > 0 && !(hz > points[^1].Hz))
            {
                return (null, new TargetPairsProblem(TargetPairsFault.NotRising, i + 1, pairs[i]));
            }

            points.Add((hz, db));
        }

        return (new TargetCurve { Points = new ResponseCorrection(points) }, null);
    }

    /// <summary>
    /// The target as "Hz dB" pairs that <see cref="FromPairs"/> reads back: the user's points, or the built-in
    /// curve's two corners (full gain two octaves under the knee, 0 dB at the knee), which draw it exactly.
    /// </summary>
    public string ToPairs()
    {
        IEnumerable<(double Hz, double Db)> points = Points?.Points ?? [(KneeHz / 4, GainDb), (KneeHz, 0)];
        return string.Join("; ", points.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Hz:0.##} {p.Db:0.##}")));
    }

    private static List<string> SplitPairs(string text)
    {
        var pairs = new List<string>();
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            // A comma followed by a space separates points; one between digits is a decimal comma.
            var ends = i == text.Length || text[i] is ';' or '\n' or '\r' || (text[i] == ',' && i + 1 < text.Length && char.IsWhiteSpace(text[i + 1]));
            if (ends)
            {
                var pair = text[start..i].Trim();
                if (pair.Length > 0)
                {
                    pairs.Add(pair);
                }

                start = i + 1;
            }
        }

        return pairs;
    }

    private static double? Number(string text) =>
        double.TryParse(text.Replace('\u2212', '-').Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;

    /// <summary>The target as "frequency dB" lines: the user's points, or the built-in curve at 1/6-octave points from 10 to 300 Hz.</summary>
    public string ToText(string program, DateTimeOffset when)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"* {program} target curve, {when.UtcDateTime:yyyy-MM-dd HH:mm} UTC\n");
        if (IsBuiltIn)
        {
            text.Append(CultureInfo.InvariantCulture, $"* built-in: knee {KneeHz:0.#} Hz, {GainDb:+0.#;-0.#;0} dB below it\n");
        }

        text.Append("* Freq(Hz) dB\n");
        IEnumerable<(double Hz, double Db)> points = Points?.Points
            ?? Enumerable.Range(0, 31).Select(i => 10 * Math.Pow(2, i / 6.0)).Select(hz => (hz, DbAt(hz)));
        foreach (var (hz, db) in points)
        {
            text.Append(CultureInfo.InvariantCulture, $"{hz:0.###} {db:0.##}\n");
        }

        return text.ToString();
    }
}
