/*
 * Turns a cabin report into one line of JSON text, which CabinHistory.Append embeds as the
 * "report" value of its record. Write walks the report in a fixed order and sends each part
 * through a single forward-only writer, while Channel and Nullable add named members to whichever
 * object is open at that moment. No state is kept between calls. Measured values are rounded on
 * the way, so the text is less precise than the report.
 */
using System.Text.Json;
using Thumpmeter.Platform.Audio.Cabin;

namespace Thumpmeter.Cabin;

/// <summary>
/// The report as one JSON object: seats with their response (hz, db, phaseDeg, snrDb), the average with its
/// spread, the target and the stretch within ±3 dB of it, each channel's delay (after the earlier one) and polarity
/// (against the left), and the summary in words.
/// </summary>
public static class CabinJson
{
    public static string Write(CabinReport report)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffered bytes, so this block must end before the
        // stream is read. The default options add no line breaks, which the one-record-per-line
        // history relies on.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartArray("seats");
            foreach (var (name, points) in report.Seats)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("response");
                foreach (var p in points)
                {
                    w.WriteStartObject();
                    // Rounding passes NaN and infinity through and the writer throws on them, so
                    // the numbers must be finite.
                    w.WriteNumber("hz", Math.Round(p.Hz, 2));
                    w.WriteNumber("db", Math.Round(p.Db, 2));
                    w.WriteNumber("phaseDeg", Math.Round(p.PhaseDeg, 1));
                    w.WriteNumber("snrDb", Math.Round(p.SnrDb, 1));
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("average");
            foreach (var p in report.Average)
            {
                w.WriteStartObject();
                w.WriteNumber("hz", Math.Round(p.Hz, 2));
                w.WriteNumber("db", Math.Round(p.Db, 2));
                w.WriteNumber("spreadDb", Math.Round(p.SpreadDb, 2));
                w.WriteEndObject();
            }

            w.WriteEndArray();
            // Without a deviation the whole "target" member is absent, whereas a missing value
            // inside it is written as null.
            if (report.Deviation is { } deviation)
            {
                w.WriteStartObject("target");
                // A target of the user's points has no knee or gain: its points are kept instead.
                Nullable(w, "kneeHz", deviation.Target.IsBuiltIn ? deviation.Target.KneeHz : null);
                Nullable(w, "gainDb", deviation.Target.IsBuiltIn ? deviation.Target.GainDb : null);
                w.WriteNumber("withinDb", TargetDeviation.WithinDb);
                Nullable(w, "fromHz", deviation.WithinFromHz);
                Nullable(w, "toHz", deviation.WithinToHz);
                if (deviation.Target.Points is { } points)
                {
                    w.WriteStartArray("points");
                    foreach (var (hz, db) in points.Points)
                    {
                        // Position carries the meaning here: hz 62.5 with db 3.456 becomes
                        // [62.5,3.46].
                        w.WriteStartArray();
                        w.WriteNumberValue(Math.Round(hz, 3));
                        w.WriteNumberValue(Math.Round(db, 2));
                        w.WriteEndArray();
                    }

                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }

            if (report.Channels is { } channels)
            {
                w.WriteStartObject("channels");
                // Polarity is relative to the left channel, so only the right can read "inverted".
                Channel(w, "left", channels.LeftDelayMs, false);
                Channel(w, "right", channels.RightDelayMs, channels.RightInverted);
                w.WriteEndObject();
            }

            w.WriteString("summary", report.Summary);
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Channel(Utf8JsonWriter w, string name, double delayMs, bool inverted)
    {
        w.WriteStartObject(name);
        w.WriteNumber("delayMs", Math.Round(delayMs, 3));
        w.WriteString("polarity", inverted ? "inverted" : "normal");
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the name even without a value, so the key stays present.
    /// </summary>
    private static void Nullable(Utf8JsonWriter w, string name, double? value)
    {
        if (value is { } v)
        {
            // Ties go to the even digit: 0.25 is written as 0.2.
            w.WriteNumber(name, Math.Round(v, 1));
        }
        else
        {
            w.WriteNull(name);
        }
    }
}
