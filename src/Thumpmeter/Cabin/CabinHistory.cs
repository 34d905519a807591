using System.Text;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Cabin;

/// <summary>
/// Each cabin measurement kept beside the test history, one JSON line per measured seat in the data folder's
/// <see cref="FileName"/>: when, with which microphone, and the report as it stood (seats, average, target and
/// deviation, polarity and delay, summary).
/// </summary>
public static class CabinHistory
{
    public const string FileName = "cabin-history.jsonl";

    public static string PathNow => Path.Combine(AppPaths.DataDirectory, FileName);

    /// <summary>Appends the report; false (with a warning in the log) when the file cannot be written.</summary>
    public static bool Append(CabinReport report, string microphone, DateTimeOffset when)
    {
        if (AppPaths.DataDirectoryIsReadOnly)
        {
            return false;
        }

        var line = new StringBuilder();
        line.Append("{\"date\":\"").Append(when.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture)).Append("\",\"microphone\":")
            .Append(System.Text.Json.JsonSerializer.Serialize(microphone)).Append(",\"report\":").Append(CabinJson.Write(report)).Append("}\n");
        try
        {
            File.AppendAllText(PathNow, line.ToString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Cabin: the measurement could not be kept in '{PathNow}': {e.Message}");
            return false;
        }
    }
}
