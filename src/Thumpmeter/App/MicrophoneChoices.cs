using System.Globalization;

namespace Thumpmeter.App;

/// <summary>
/// How a microphone choice is written (--mic and the settings window alike), kept below the host so that the
/// windows can offer and read choices without depending on the program's entry.
/// </summary>
public static class MicrophoneChoices
{
    public const string CarPrefix = "simulated-car";
    public const string FilePrefix = "file:";

    /// <summary>The bass gain of a simulated-car choice's rest (":bass=DB" or nothing); throws <see cref="ArgumentException"/> when malformed.</summary>
    public static float ParseBass(string rest, string choice)
    {
        if (rest.Length == 0)
        {
            return 0f;
        }

        const string key = ":bass=";
        if (rest.StartsWith(key, StringComparison.OrdinalIgnoreCase)
            && float.TryParse(rest[key.Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var db)
            && float.IsFinite(db))
        {
            return db;
        }

        throw new ArgumentException($"--mic {choice}: expected simulated-car or simulated-car:bass=DB (a number of dB, e.g. bass=6)");
    }
}
