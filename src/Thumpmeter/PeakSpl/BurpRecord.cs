using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Thumpmeter.PeakSpl;

/// <summary>
/// One burp as the board keeps it. Levels are in <see cref="Unit"/> ("dB SPL" with a calibration, else "dBFS");
/// a burp with <see cref="Overload"/> is kept but never counts as a best.
/// </summary>
public sealed record BurpRecord(
    DateTimeOffset Date,
    double Hz,
    double Seconds,
    string Unit,
    double LZFmax,
    double LCFmax,
    double LCpeak,
    bool Overload,
    double? OffsetDb,
    string Device,
    string Note)
{
    public const string Weighting = "Z";

    public bool Calibrated => OffsetDb is not null;

    /// <summary>The record as one JSON line of the board's file, and as <c>--burp</c> prints it (with its extra names).</summary>
    public string ToJson(bool forCommandLine = false)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            if (!forCommandLine)
            {
                json.WriteString("kind", "burp");
                json.WriteString("date", Date.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            }

            json.WriteNumber("hz", Math.Round(Hz, 2));
            json.WriteNumber("seconds", Math.Round(Seconds, 2));
            json.WriteString("unit", Unit);
            json.WriteNumber(nameof(LZFmax), Math.Round(LZFmax, 2));
            json.WriteNumber(nameof(LCFmax), Math.Round(LCFmax, 2));
            json.WriteNumber(nameof(LCpeak), Math.Round(LCpeak, 2));
            json.WriteBoolean("overload", Overload);
            if (!forCommandLine)
            {
                if (OffsetDb is { } offset)
                {
                    json.WriteNumber("offsetDb", Math.Round(offset, 2));
                }

                json.WriteString("device", Device);
                json.WriteString("note", Note);
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>True for a line the board wrote (a quick look, before it is parsed).</summary>
    public static bool IsRecord(string line) => line.Contains("\"kind\":\"burp\"", StringComparison.Ordinal);

    /// <summary>The record of a board line; throws <see cref="FormatException"/> for one that is not.</summary>
    public static BurpRecord Parse(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            return new BurpRecord(
                DateTimeOffset.Parse(root.GetProperty("date").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
                root.GetProperty("hz").GetDouble(),
                root.GetProperty("seconds").GetDouble(),
                root.GetProperty("unit").GetString() ?? "dBFS",
                root.GetProperty(nameof(LZFmax)).GetDouble(),
                root.GetProperty(nameof(LCFmax)).GetDouble(),
                root.GetProperty(nameof(LCpeak)).GetDouble(),
                root.GetProperty("overload").GetBoolean(),
                root.TryGetProperty("offsetDb", out var offset) && offset.ValueKind == JsonValueKind.Number ? offset.GetDouble() : null,
                root.TryGetProperty("device", out var device) ? device.GetString() ?? "" : "",
                root.TryGetProperty("note", out var note) ? note.GetString() ?? "" : "");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"not a burp: {e.Message}", e);
        }
    }
}
