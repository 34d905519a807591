using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Thumpmeter.Tracks;

/// <summary>
/// The catalogue of user tracks in the order of adding, and its stored JSON form:
/// <c>{"musicNames":[{"Name":"Song","Type":13}]}</c>, compact, members in that order.
/// </summary>
public sealed class MusicData
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // Stored for this program only, never embedded in a page: names keep their letters unescaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public List<TrackInfo> musicNames = new();

    /// <summary>Whether an entry has exactly this name (ordinal, case-sensitive).</summary>
    public bool Contains(string name) => musicNames.Exists(t => string.Equals(t.Name, name, StringComparison.Ordinal));

    /// <summary>Replaces the list by the entries whose name differs, in their order.</summary>
    public void DeleteByName(string name) =>
        musicNames = musicNames.Where(t => !string.Equals(t.Name, name, StringComparison.Ordinal)).ToList();

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("musicNames");
            foreach (var track in musicNames)
            {
                writer.WriteStartObject();
                writer.WriteString("Name", track.Name);
                writer.WriteNumber("Type", track.Type);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads the stored form; unknown members are ignored, a missing list is an empty one.</summary>
    /// <exception cref="FormatException">The text is not a catalogue.</exception>
    public static MusicData FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the catalogue is not a JSON object");
            }

            var data = new MusicData();
            if (!root.TryGetProperty("musicNames", out var list) || list.ValueKind == JsonValueKind.Null)
            {
                return data;
            }

            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("\"musicNames\" is not an array");
            }

            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("Name", out var name) || name.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty("Type", out var type) || !type.TryGetInt32(out var code))
                {
                    throw new FormatException($"entry {data.musicNames.Count} of \"musicNames\" is not a track with a Name and a whole-number Type");
                }

                data.musicNames.Add(new TrackInfo(name.GetString()!, code));
            }

            return data;
        }
        catch (JsonException e)
        {
            throw new FormatException("the catalogue is not valid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException("the catalogue is not valid JSON: " + e.Message, e);
        }
    }
}
