using System.Globalization;
using System.Text;
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Levels;

/// <summary>The exports of a record: a time series as CSV and the response as the text measurement tools read.</summary>
public sealed partial record TestRecord
{
    /// <summary>The bass scale above which a second had strong bass (the test's threshold when the record was made).</summary>
    public double Threshold { get; init; } = 0.5;

    /// <summary>The CSV header of <see cref="CsvRows"/>, in the record's unit.</summary>
    public static string CsvHeader(string unit) => Row(
        "result", "track", "name", "note", "device", "unit", "valid", "reason", "score", "bonus", "second", "time", "bass scale", "strong bass", "muted",
        $"peak Z ({unit})", $"average Z ({unit})", $"peak C ({unit})", $"average C ({unit})", $"bass Fast max Z ({unit})", $"bass Fast max C ({unit})",
        $"Leq Z ({unit})", $"Leq C ({unit})", $"bass Leq Z ({unit})", $"bass Leq C ({unit})", $"LZpeak ({unit})", $"LCpeak ({unit})", "overload", "calibration (dB)");

    /// <summary>
    /// The record as one CSV table: a header line and one row per second (RFC 4180: comma separated, fields
    /// quoted where they hold a comma, quote or line break; invariant culture; ISO 8601 times in UTC).
    /// </summary>
    public string ToCsv() => CsvHeader(Levels.Unit) + CsvRows();

    /// <summary>The rows of <see cref="ToCsv"/> without the header, to put several records in one table.</summary>
    public string CsvRows()
    {
        var b = new StringBuilder();
        var seconds = Math.Max(SegmentPeaks.Count, Levels.Segments.Count);
        var muted = MutedSeconds.ToHashSet();
        var started = Started;
        var meter = Levels.Meter;
        for (var i = 0; i < seconds; i++)
        {
            var peak = i < SegmentPeaks.Count ? SegmentPeaks[i] : (double?)null;
            var s = i < Levels.Segments.Count ? Levels.Segments[i] : (SegmentLevel?)null;
            b.Append(Row(Id, Track, Title, Note, Device, Levels.Unit, Valid ? "yes" : "no", Reason ?? "", N(Score), N(Bonus), N(i + 1),
                Iso(started + TimeSpan.FromSeconds(i * SecondsPerSegment)),
                peak is { } p ? p.ToString("0.0000", CultureInfo.InvariantCulture) : "",
                peak is { } q ? (q > Threshold ? "yes" : "no") : "",
                muted.Contains(i) ? "yes" : "no",
                F(s?.PeakZ), F(s?.AverageZ), F(s?.PeakC), F(s?.AverageC), F(At(meter?.SecondsFastMaxZ, i)), F(At(meter?.SecondsFastMaxC, i)),
                F(Levels.LeqZ), F(Levels.LeqC), F(meter?.BassLeqZ), F(meter?.BassLeqC), F(meter?.PeakZ), F(meter?.PeakC),
                meter is null ? "" : meter.Overload ? "yes" : "no", F(CalibrationDb)));
        }

        return b.ToString();
    }

    /// <summary>
    /// The response curve as "frequency level phase" lines under <c>*</c> comment lines (track, date, unit,
    /// calibration), the text measurement tools and this program's calibration-file reader read; null without a curve.
    /// The phase is not measured and reads 0.
    /// </summary>
    public string? ResponseText()
    {
        if (Levels.Response is not { } curve)
        {
            return null;
        }

        var b = new StringBuilder();
        b.Append("* Cabin response measured by Thumpmeter\n");
        b.Append("* Track: ").Append(OneLine(Track)).Append('\n');
        b.Append("* Date: ").Append(Iso(Date)).Append('\n');
        if (Title.Length > 0)
        {
            b.Append("* Name: ").Append(OneLine(Title)).Append('\n');
        }

        if (Note.Length > 0)
        {
            b.Append("* Note: ").Append(OneLine(Note)).Append('\n');
        }

        b.Append("* Microphone: ").Append(OneLine(Device)).Append('\n');
        b.Append("* Level: ").Append(Levels.Calibrated ? "dB SPL" : "dBFS (not calibrated)").Append('\n');
        b.Append("* Calibration: ").Append(CalibrationDb is { } c ? F(c) + " dB offset" : "none").Append('\n');
        b.Append("* Phase: not measured (0)\n");
        b.Append("* Freq(Hz) SPL(dB) Phase(degrees)\n");
        foreach (var p in curve.Points)
        {
            b.Append(p.Hz.ToString("0.00", CultureInfo.InvariantCulture)).Append(' ').Append(F(p.Db)).Append(" 0.0\n");
        }

        return b.ToString();
    }

    private static double? At(IReadOnlyList<double>? values, int i) => values is not null && i < values.Count ? values[i] : null;

    private static string OneLine(string text) => text.Replace('\n', ' ').Replace('\r', ' ');

    /// <summary>"2026-12-24T22:10:05Z".</summary>
    public static string Iso(DateTimeOffset time) => time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A level as every view shows it: to 0.1 dB.</summary>
    private static string F(double? v) => v is { } x ? LevelFormat.Round(x).ToString("0.0", CultureInfo.InvariantCulture) : "";

    /// <summary>One CSV line of <paramref name="fields"/>.</summary>
    public static string Row(params string[] fields)
    {
        var b = new StringBuilder();
        for (var i = 0; i < fields.Length; i++)
        {
            if (i > 0)
            {
                b.Append(',');
            }

            var f = fields[i];
            // A text field a spreadsheet would run as a formula starts with a '.
            if (IsFormula(f))
            {
                f = "'" + f;
            }

            if (f.Contains(',') || f.Contains('"') || f.Contains('\n') || f.Contains('\r'))
            {
                b.Append('"').Append(f.Replace("\"", "\"\"")).Append('"');
            }
            else
            {
                b.Append(f);
            }
        }

        return b.Append("\r\n").ToString();
    }
}
