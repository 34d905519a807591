using System.Text.Json;
using System.Text.Json.Nodes;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.NativePlugins.Consent;

/// <summary>The user's answer about one policy.</summary>
public enum PolicyAnswer
{
    Pending,
    Accepted,
    Refused,
}

/// <summary>
/// The consent plugin's state file in the data folder (<see cref="FileName"/>): the answer about the base and the
/// register policy with the time of each. Written whole through a flushed temporary file that then replaces it, so
/// a crash leaves the old state or the new one. A damaged file is kept aside as "*.damaged" and counts as no answer.
/// Not thread-safe: the plugin holds its lock around it.
/// </summary>
internal sealed class ConsentRecord
{
    public const string FileName = "consent.json";

    /// <summary>The state is a few hundred bytes; a larger file is no state of ours.</summary>
    public const long MaxFileBytes = 64 * 1024;

    private readonly string _path;

    private ConsentRecord(string path) => _path = path;

    public PolicyAnswer Base { get; private set; }

    public PolicyAnswer Register { get; private set; }

    public DateTimeOffset? BaseAnswered { get; private set; }

    public DateTimeOffset? RegisterAnswered { get; private set; }

    public string Path => _path;

    /// <summary>Reads the file of <paramref name="directory"/>; <paramref name="problem"/> says why a file that exists was not usable.</summary>
    public static ConsentRecord Load(string directory, out string? problem)
    {
        problem = null;
        var record = new ConsentRecord(System.IO.Path.Combine(directory, FileName));
        var content = StoredFile.Read(record._path, MaxFileBytes);
        if (content.Problem is { } unusable)
        {
            problem = "the consent state " + unusable + "; the policy is asked again";
        }

        if (content.Bytes is not { } bytes)
        {
            return record;
        }

        try
        {
            var root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not a JSON object");
            record.Base = Parse(root["base"]);
            record.Register = Parse(root["register"]);
            record.BaseAnswered = Time(root["base_time"]);
            record.RegisterAnswered = Time(root["register_time"]);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            record.Base = PolicyAnswer.Pending;
            record.Register = PolicyAnswer.Pending;
            record.BaseAnswered = null;
            record.RegisterAnswered = null;
            problem = "the consent state " + StoredFile.KeepAside(record._path, "damaged: " + e.Message) + "; the policy is asked again";
        }

        return record;
    }

    public PolicyAnswer this[bool register] => register ? Register : Base;

    /// <summary>Records the answer and writes the file; the reason when it could not be written (the answer then holds for this run).</summary>
    public string? Set(bool register, PolicyAnswer answer, DateTimeOffset when)
    {
        if (register)
        {
            Register = answer;
            RegisterAnswered = when;
        }
        else
        {
            Base = answer;
            BaseAnswered = when;
        }

        return Save();
    }

    private string? Save()
    {
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            var json = new JsonObject
            {
                ["base"] = Name(Base),
                ["base_time"] = BaseAnswered?.ToString("O"),
                ["register"] = Name(Register),
                ["register_time"] = RegisterAnswered?.ToString("O"),
            };
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, json, new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, _path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
            }

            return $"the consent could not be saved to '{_path}' ({e.Message}); it holds for this run only";
        }
    }

    private static string Name(PolicyAnswer answer) => answer switch
    {
        PolicyAnswer.Accepted => "accepted",
        PolicyAnswer.Refused => "refused",
        _ => "pending",
    };

    private static PolicyAnswer Parse(JsonNode? node) => node?.GetValue<string>() switch
    {
        null or "pending" => PolicyAnswer.Pending,
        "accepted" => PolicyAnswer.Accepted,
        "refused" => PolicyAnswer.Refused,
        var other => throw new FormatException($"unknown answer '{other}'"),
    };

    private static DateTimeOffset? Time(JsonNode? node) =>
        node is null ? null : DateTimeOffset.Parse(node.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
}
