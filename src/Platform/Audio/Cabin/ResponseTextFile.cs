/*
 * Turns response points into plain text and parses such text back into frequency and level pairs.
 * Writing emits the caller's header lines, a column title and one row per point. Reading goes line
 * by line, stops at the first bad one and returns either the points or a message, never both.
 */
using System.Globalization;
using System.Text;

namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>
/// A response as measurement programs exchange it: '*' header lines, then "Freq(Hz) SPL(dB) Phase(degrees)"
/// columns separated by spaces, tabs, commas or semicolons (the phase may be missing when read).
/// </summary>
public static class ResponseTextFile
{
    public const int MaxLines = 100_000, MaxLineLength = 1024;

    public static string Write(IEnumerable<CabinPoint> points, IEnumerable<string> header)
    {
        var text = new StringBuilder();
        foreach (var line in header)
        {
            // Line breaks become spaces, so a header text cannot spill into a line without '*'
            // that would be read as data.
            text.Append("* ").Append(line.Replace('\n', ' ').Replace('\r', ' ')).Append('\n');
        }

        text.Append("* Freq(Hz) SPL(dB) Phase(degrees)\n");
        foreach (var p in points)
        {
            // The invariant culture keeps a decimal point, since a comma separates fields in Read.
            text.Append(CultureInfo.InvariantCulture, $"{p.Hz:0.000} {p.Db:0.000} {p.PhaseDeg:0.00}\n");
        }

        return text.ToString();
    }

    /// <summary>The points of a response text (ascending frequencies), or the problem with its line.</summary>
    public static (IReadOnlyList<(double Hz, double Db)>? Points, string? Problem) Read(string text)
    {
        var points = new List<(double Hz, double Db)>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            // Blank and comment lines count too, including the empty piece after a final line
            // break.
            if (number > MaxLines)
            {
                return (null, $"more than {MaxLines} lines");
            }

            if (raw.Length > MaxLineLength)
            {
                return (null, $"line {number}: longer than {MaxLineLength} characters");
            }

            // Trim drops the '\r' of Windows line ends; a byte order mark is not white space, so
            // it is removed separately.
            var line = raw.Trim().TrimStart('\uFEFF');
            if (line.Length == 0 || line[0] is '*' or '"' or '#' or ';')
            {
                continue;
            }

            var fields = line.Split([' ', '\t', ',', ';'], StringSplitOptions.RemoveEmptyEntries);
            // A third field is accepted but neither parsed nor returned.
            if (fields.Length is < 2 or > 3
                || !double.TryParse(fields[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var hz)
                || !double.TryParse(fields[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var db))
            {
                return (null, $"line {number}: expected \"frequency dB [phase]\"");
            }

            // TryParse accepts "NaN" and "Infinity", so both values are checked for being finite.
            if (!double.IsFinite(hz) || !double.IsFinite(db) || hz <= 0 || Math.Abs(db) > 1000)
            {
                return (null, $"line {number}: not a frequency above 0 Hz and a level");
            }

            // Strictly rising: 20 followed by 20 is refused, as is 20 followed by 19.
            if (points.Count > 0 && hz <= points[^1].Hz)
            {
                return (null, $"line {number}: the frequency does not rise");
            }

            points.Add((hz, db));
        }

        return points.Count == 0 ? (null, "no lines of \"frequency dB\"") : (points, null);
    }
}
