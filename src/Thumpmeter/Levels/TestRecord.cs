using System.Globalization;
using System.Text;
using System.Text.Json;
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Levels;

/// <summary>
/// One completed test as the history keeps it. <see cref="Date"/> is when the test ended; levels are kept to
/// 0.1 dB (<see cref="LevelFormat.Round"/>), the rounding every view and export shows. A record that heard
/// nothing is kept with <see cref="Valid"/> false and its <see cref="Reason"/>, and is left out of comparisons.
/// Fields added after the first release are optional in a line, so older lines still read.
/// </summary>
public sealed partial record TestRecord(
    DateTimeOffset Date,
    string Track,
    string Device,
    int Score,
    int Good,
    int Total,
    IReadOnlyList<double> SegmentPeaks,
    TestLevels Levels)
{
    /// <summary>Who the record is for edits (notes, names, deletion); older lines without one use their date and track.</summary>
    public string Id { get => field ?? LegacyId(Date, Track); init; }

    /// <summary>False for a test that heard nothing: no figure of it is a measurement.</summary>
    public bool Valid { get; init; } = true;

    /// <summary>Why the record is not valid (<see cref="TestValidity"/>'s reasons), or null.</summary>
    public string? Reason { get; init; }

    /// <summary>The seconds (0-based) in which the test's music was muted for more than half the second.</summary>
    public IReadOnlyList<int> MutedSeconds { get; init; } = [];

    /// <summary>The random bonus in the score (the score minus its good seconds' share).</summary>
    public int Bonus { get; init; }

    /// <summary>The calibration's offset in dB, or null for dBFS figures.</summary>
    public double? CalibrationDb { get; init; }

    /// <summary>Seconds per segment (the test's check period).</summary>
    public double SecondsPerSegment { get; init; } = 1;

    /// <summary>The user's note (car, seat, settings); empty for none.</summary>
    public string Note { get; init; } = "";

    /// <summary>The user's name for the result; empty for the track's name.</summary>
    public string Title { get; init; } = "";

    /// <summary>When the test started (its end less its length).</summary>
    public DateTimeOffset Started => Date - TimeSpan.FromSeconds(Math.Max(SegmentPeaks.Count, Levels.Segments.Count) * SecondsPerSegment);

    public static TestRecord Of(BassTesterController controller, string track, string device, TestLevels levels, DateTimeOffset ended,
        TestValidity.Verdict verdict, IReadOnlyList<int> mutedSeconds, double? calibrationDb)
    {
        var basePart = BassTesterController.ComputeScore(controller.goodSegmentsCount, controller.totalSegmentsCount, controller.maxScore, 0);
        return new(ended, track, device, controller.TotalScore, controller.goodSegmentsCount, controller.totalSegmentsCount,
            [.. controller.SegmentPeaks.Select(p => Math.Round((double)p, 4))], Stored(levels))
        {
            Id = NewId(),
            Valid = verdict.Valid,
            Reason = verdict.Reason,
            MutedSeconds = mutedSeconds,
            Bonus = controller.TotalScore - basePart,
            CalibrationDb = calibrationDb is { } c ? LevelFormat.Round(c) : null,
            SecondsPerSegment = controller.checkPeriod,
            Threshold = controller.goodBassThreshold,
        };
    }

    /// <summary>The levels with every figure to 0.1 dB (and the response's frequencies to 0.01 Hz), as kept.</summary>
    public static TestLevels Stored(TestLevels l) => new(l.Calibrated, R(l.LeqZ), R(l.LeqC), R(l.PeakZ), R(l.PeakC),
        [.. l.Segments.Select(s => new SegmentLevel(R(s.PeakZ), R(s.AverageZ), R(s.PeakC), R(s.AverageC)))],
        l.Response is { } c ? ResponseCurve.From([.. c.Points.Select(p => new ResponsePoint(Math.Round(p.Hz, 2), R(p.Db)))]) : null)
    {
        Meter = l.Meter is { } m ? m with
        {
            BassLeqZ = R(m.BassLeqZ), BassLeqC = R(m.BassLeqC), BassFastMaxZ = R(m.BassFastMaxZ), BassFastMaxC = R(m.BassFastMaxC),
            PeakC = R(m.PeakC), PeakZ = R(m.PeakZ), SecondsFastMaxZ = [.. m.SecondsFastMaxZ.Select(R)], SecondsFastMaxC = [.. m.SecondsFastMaxC.Select(R)],
        } : null,
    };

    private static string NewId() => Guid.NewGuid().ToString("N")[..16];

    private static string LegacyId(DateTimeOffset date, string track) =>
        date.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture) + "/" + track;

    /// <summary>The name the views show: the user's, else the track's.</summary>
    public string DisplayName => Title.Length > 0 ? Title : Localization.LocalText.TrackName(Track);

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
            json.WriteString("id", Id);
            json.WriteBoolean("valid", Valid);
            if (Reason is not null)
            {
                json.WriteString("reason", Reason);
            }

            json.WriteStartArray("muted");
            foreach (var second in MutedSeconds)
            {
                json.WriteNumberValue(second);
            }

            json.WriteEndArray();
            json.WriteNumber("bonus", Bonus);
            json.WriteNumber("secondsPerSegment", SecondsPerSegment);
            json.WriteNumber("threshold", Threshold);
            if (CalibrationDb is { } offset)
            {
                json.WriteNumber("calibrationDb", offset);
            }

            if (Note.Length > 0)
            {
                json.WriteString("note", Note);
            }

            if (Title.Length > 0)
            {
                json.WriteString("title", Title);
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The levels as a JSON object: "unit", "calibrated", "leq" and "peak" ({"Z", "C"}), "segments" (each
    /// {"peakZ", "averageZ", "peakC", "averageC"}) and "response" ({"points": [[Hz, dB], …], "peakHz",
    /// "low3Hz", "high3Hz"}, or null), and from the sound level meter "meter" ({"overload", "underRange",
    /// "bassZeq", "bassCeq", "bassZFmax", "bassCFmax", "bassAeq", "bassAFmax", "LCpeak", "LZpeak", "secondsZFmax": [each second's],
    /// "secondsCFmax"}; absent in records from before the meter). Levels to 0.1 dB, as every view shows them.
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

    private static double R(double db) => LevelFormat.Round(db);

    /// <summary>Reads a line <see cref="ToJson"/> wrote; throws <see cref="FormatException"/> when it is not one.</summary>
    public static TestRecord Parse(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line, ReadOptions);
            return Read(document.RootElement);
        }
        catch (Exception e) when (e is JsonException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>How a history line is parsed: no deeper than a record goes.</summary>
    public static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 8 };

    /// <summary>Reads a record from a parsed line; throws <see cref="FormatException"/> when it is not one.</summary>
    public static TestRecord Read(JsonElement r)
    {
        try
        {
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
            var date = DateTimeOffset.Parse(r.GetProperty("date").GetString()!, CultureInfo.InvariantCulture);
            var track = r.GetProperty("track").GetString() ?? "";
            return new TestRecord(
                date,
                track,
                r.GetProperty("device").GetString() ?? "",
                r.GetProperty("score").GetInt32(),
                r.GetProperty("good").GetInt32(),
                r.GetProperty("total").GetInt32(),
                [.. r.GetProperty("segments").EnumerateArray().Select(e => e.GetDouble())],
                levels)
            {
                Id = Text(r, "id") is { Length: > 0 } id ? id : LegacyId(date, track),
                Valid = !r.TryGetProperty("valid", out var valid) || valid.GetBoolean(),
                Reason = Text(r, "reason"),
                MutedSeconds = r.TryGetProperty("muted", out var muted) ? [.. muted.EnumerateArray().Select(m => m.GetInt32())] : [],
                Bonus = r.TryGetProperty("bonus", out var bonus) ? bonus.GetInt32() : 0,
                SecondsPerSegment = r.TryGetProperty("secondsPerSegment", out var period) && period.GetDouble() is > 0 and var p ? p : 1,
                Threshold = r.TryGetProperty("threshold", out var threshold) ? threshold.GetDouble() : 0.5,
                CalibrationDb = r.TryGetProperty("calibrationDb", out var cal) && cal.ValueKind == JsonValueKind.Number ? cal.GetDouble() : null,
                Note = Text(r, "note") ?? "",
                Title = Text(r, "title") ?? "",
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetString() : null;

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
    /// Whether a spreadsheet could run <paramref name="field"/> as a formula: it starts with =, +, - or @, or with a
    /// tab or line break (which spreadsheets skip, so "\t=cmd" runs too); a plain number is data.
    /// </summary>
    internal static bool IsFormula(string field) =>
        field.Length > 0
        && (field[0] is '\t' or '\r' or '\n' || field.TrimStart(' ', '\t', '\r', '\n') is [ '=' or '+' or '-' or '@', ..])
        && !double.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
}
