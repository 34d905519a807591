using System.Globalization;
using System.Text;
using System.Text.Json;
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Levels;

/// <summary>One completed test as the history keeps it.</summary>
public sealed record TestRecord(
    DateTimeOffset Date,
    string Track,
    string Device,
    int Score,
    int Good,
    int Total,
    IReadOnlyList<double> SegmentPeaks,
    TestLevels Levels)
{
    public static TestRecord Of(BassTesterController controller, string track, string device, TestLevels levels, DateTimeOffset date) =>
        new(date, track, device, controller.TotalScore, controller.goodSegmentsCount, controller.totalSegmentsCount,
            [.. controller.SegmentPeaks.Select(p => Math.Round((double)p, 4))], levels);

    /// <summary>The record as one JSON line.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("date", Date.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            json.WriteString("track", Track);
            json.WriteString("device", Device);
            json.WriteNumber("score", Score);
            json.WriteNumber("good", Good);
            json.WriteNumber("total", Total);
            json.WriteStartArray("segments");
            foreach (var peak in SegmentPeaks)
            {
                json.WriteNumberValue(peak);
            }

            json.WriteEndArray();
            json.WritePropertyName("levels");
            WriteLevels(json, Levels);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The levels as a JSON object: "unit", "calibrated", "leq" and "peak" ({"Z", "C"}), "segments" (each
    /// {"peakZ", "averageZ", "peakC", "averageC"}) and "response" ({"points": [[Hz, dB], …], "peakHz",
    /// "low3Hz", "high3Hz"}, or null), and from the sound level meter "meter" ({"overload", "underRange",
    /// "bassZeq", "bassCeq", "bassZFmax", "bassCFmax", "bassAeq", "bassAFmax", "LCpeak", "LZpeak", "secondsZFmax": [each second's],
    /// "secondsCFmax"}; absent in records from before the meter). Levels to 0.01 dB.
    /// </summary>
    public static void WriteLevels(Utf8JsonWriter json, TestLevels levels)
    {
        json.WriteStartObject();
        json.WriteString("unit", levels.Unit);
        json.WriteBoolean("calibrated", levels.Calibrated);
        json.WriteStartObject("leq");
        json.WriteNumber("Z", R(levels.LeqZ));
        json.WriteNumber("C", R(levels.LeqC));
        json.WriteEndObject();
        json.WriteStartObject("peak");
        json.WriteNumber("Z", R(levels.PeakZ));
        json.WriteNumber("C", R(levels.PeakC));
        json.WriteEndObject();
        json.WriteStartArray("segments");
        foreach (var s in levels.Segments)
        {
            json.WriteStartObject();
            json.WriteNumber("peakZ", R(s.PeakZ));
            json.WriteNumber("averageZ", R(s.AverageZ));
            json.WriteNumber("peakC", R(s.PeakC));
            json.WriteNumber("averageC", R(s.AverageC));
            json.WriteEndObject();
        }

        json.WriteEndArray();
        if (levels.Response is { } curve)
        {
            json.WriteStartObject("response");
            json.WriteStartArray("points");
            foreach (var p in curve.Points)
            {
                json.WriteStartArray();
                json.WriteNumberValue(Math.Round(p.Hz, 2));
                json.WriteNumberValue(R(p.Db));
                json.WriteEndArray();
            }

            json.WriteEndArray();
            json.WriteNumber("peakHz", Math.Round(curve.PeakHz, 1));
            WriteOptional(json, "low3Hz", curve.LowMinus3Hz);
            WriteOptional(json, "high3Hz", curve.HighMinus3Hz);
            json.WriteEndObject();
        }
        else
        {
            json.WriteNull("response");
        }

        if (levels.Meter is { } m)
        {
            json.WriteStartObject("meter");
            json.WriteBoolean("overload", m.Overload);
            json.WriteBoolean("underRange", m.UnderRange);
            json.WriteNumber("bassZeq", R(m.BassLeqZ));
            json.WriteNumber("bassCeq", R(m.BassLeqC));
            json.WriteNumber("bassZFmax", R(m.BassFastMaxZ));
            json.WriteNumber("bassCFmax", R(m.BassFastMaxC));
            json.WriteNumber("bassAeq", R(m.BassLeqA));
            json.WriteNumber("bassAFmax", R(m.BassFastMaxA));
            json.WriteNumber("LCpeak", R(m.PeakC));
            json.WriteNumber("LZpeak", R(m.PeakZ));
            WriteSeries(json, "secondsZFmax", m.SecondsFastMaxZ);
            WriteSeries(json, "secondsCFmax", m.SecondsFastMaxC);
            json.WriteEndObject();
        }

        json.WriteEndObject();
    }

    private static void WriteSeries(Utf8JsonWriter json, string name, IReadOnlyList<double> values)
    {
        json.WriteStartArray(name);
        foreach (var v in values)
        {
            json.WriteNumberValue(R(v));
        }

        json.WriteEndArray();
    }

    private static MeterFigures? ReadMeter(JsonElement levels)
    {
        if (!levels.TryGetProperty("meter", out var m) || m.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        return new MeterFigures(
            m.GetProperty("overload").GetBoolean(),
            m.TryGetProperty("underRange", out var under) && under.GetBoolean(),
            m.GetProperty("bassZeq").GetDouble(), m.GetProperty("bassCeq").GetDouble(),
            m.GetProperty("bassZFmax").GetDouble(), m.GetProperty("bassCFmax").GetDouble(),
            m.TryGetProperty("bassAeq", out var aeq) ? aeq.GetDouble() : double.NaN,
            m.TryGetProperty("bassAFmax", out var afmax) ? afmax.GetDouble() : double.NaN,
            m.GetProperty("LCpeak").GetDouble(), m.GetProperty("LZpeak").GetDouble(),
            [.. m.GetProperty("secondsZFmax").EnumerateArray().Select(e => e.GetDouble())],
            [.. m.GetProperty("secondsCFmax").EnumerateArray().Select(e => e.GetDouble())]);
    }

    private static void WriteOptional(Utf8JsonWriter json, string name, double? value)
    {
        if (value is { } v)
        {
            json.WriteNumber(name, Math.Round(v, 1));
        }
        else
        {
            json.WriteNull(name);
        }
    }

    private static double R(double db) => Math.Round(db, 2);

    /// <summary>Reads a line <see cref="ToJson"/> wrote; throws <see cref="FormatException"/> when it is not one.</summary>
    public static TestRecord Parse(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 8 });
            var r = document.RootElement;
            var l = r.GetProperty("levels");
            ResponseCurve? curve = null;
            if (l.TryGetProperty("response", out var response) && response.ValueKind == JsonValueKind.Object)
            {
                curve = ResponseCurve.From([.. response.GetProperty("points").EnumerateArray().Select(p => new ResponsePoint(p[0].GetDouble(), p[1].GetDouble()))]);
            }

            var levels = new TestLevels(
                l.GetProperty("calibrated").GetBoolean(),
                l.GetProperty("leq").GetProperty("Z").GetDouble(), l.GetProperty("leq").GetProperty("C").GetDouble(),
                l.GetProperty("peak").GetProperty("Z").GetDouble(), l.GetProperty("peak").GetProperty("C").GetDouble(),
                [.. l.GetProperty("segments").EnumerateArray().Select(s => new SegmentLevel(
                    s.GetProperty("peakZ").GetDouble(), s.GetProperty("averageZ").GetDouble(), s.GetProperty("peakC").GetDouble(), s.GetProperty("averageC").GetDouble()))],
                curve) { Meter = ReadMeter(l) };
            return new TestRecord(
                DateTimeOffset.Parse(r.GetProperty("date").GetString()!, CultureInfo.InvariantCulture),
                r.GetProperty("track").GetString() ?? "",
                r.GetProperty("device").GetString() ?? "",
                r.GetProperty("score").GetInt32(),
                r.GetProperty("good").GetInt32(),
                r.GetProperty("total").GetInt32(),
                [.. r.GetProperty("segments").EnumerateArray().Select(e => e.GetDouble())],
                levels);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>Whether a line is a record this program can read.</summary>
    public static bool IsRecord(string line)
    {
        try
        {
            Parse(line);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// The record as CSV: a block of the figures, the segments one per row, and the response points one per row;
    /// invariant culture, fields quoted where they hold a comma or a quote.
    /// </summary>
    public string ToCsv()
    {
        var b = new StringBuilder();
        var unit = Levels.Unit;
        Row(b, "date", Date.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        Row(b, "track", Track);
        Row(b, "device", Device);
        Row(b, "score", N(Score));
        Row(b, "good seconds", N(Good));
        Row(b, "segments", N(Total));
        Row(b, "unit", unit);
        Row(b, "Leq Z", F(Levels.LeqZ));
        Row(b, "Leq C", F(Levels.LeqC));
        Row(b, "peak Z", F(Levels.PeakZ));
        Row(b, "peak C", F(Levels.PeakC));
        b.Append('\n');
        Row(b, "segment", "bass scale", $"peak Z ({unit})", $"average Z ({unit})", $"peak C ({unit})", $"average C ({unit})");
        for (var i = 0; i < Math.Max(SegmentPeaks.Count, Levels.Segments.Count); i++)
        {
            var s = i < Levels.Segments.Count ? Levels.Segments[i] : (SegmentLevel?)null;
            Row(b, N(i + 1), i < SegmentPeaks.Count ? F(SegmentPeaks[i], "0.0000") : "",
                s is { } x ? F(x.PeakZ) : "", s is { } y ? F(y.AverageZ) : "", s is { } z ? F(z.PeakC) : "", s is { } w ? F(w.AverageC) : "");
        }

        if (Levels.Response is { } curve)
        {
            b.Append('\n');
            Row(b, "frequency (Hz)", $"response ({unit})");
            foreach (var p in curve.Points)
            {
                Row(b, F(p.Hz), F(p.Db));
            }

            Row(b, "peak (Hz)", F(curve.PeakHz, "0.0"));
            Row(b, "low 3 dB point (Hz)", curve.LowMinus3Hz is { } lo ? F(lo, "0.0") : "");
            Row(b, "high 3 dB point (Hz)", curve.HighMinus3Hz is { } hi ? F(hi, "0.0") : "");
        }

        return b.ToString();
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether a spreadsheet could run <paramref name="field"/> as a formula: it starts with =, +, - or @, or with a
    /// tab or line break (which spreadsheets skip, so "\t=cmd" runs too); a plain number is data.
    /// </summary>
    internal static bool IsFormula(string field) =>
        field.Length > 0
        && (field[0] is '\t' or '\r' or '\n' || field.TrimStart(' ', '\t', '\r', '\n') is [ '=' or '+' or '-' or '@', ..])
        && !double.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private static void Row(StringBuilder b, params string[] fields)
    {
        for (var i = 0; i < fields.Length; i++)
        {
            if (i > 0)
            {
                b.Append(',');
            }

            var f = fields[i];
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

        b.Append('\n');
    }
}
