using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Levels;

/// <summary>
/// Every completed test, one JSON line each, in <see cref="FileName"/> in the data folder: appended, never
/// rewritten (see <see cref="AppendOnlyLog"/>), so a result once written survives any later crash. Main thread.
/// </summary>
public static class TestHistory
{
    public const string FileName = "history.jsonl";

    private static AppendOnlyLog Log => new(AppPaths.DataDirectory, FileName, TestRecord.IsRecord);

    /// <summary>The warnings of the last read (skipped lines), for the history window.</summary>
    public static IReadOnlyList<string> LastWarnings { get; private set; } = [];

    /// <summary>Raised after a record was appended.</summary>
    public static event Action? Appended;

    public static bool Append(TestRecord record)
    {
        if (AppPaths.DataDirectoryIsReadOnly)
        {
            PlatformLog.Warning("History: the data folder cannot be written; this result is not kept");
            return false;
        }

        var (written, problem) = Log.Append(record.ToJson());
        if (written)
        {
            PlatformLog.Info($"History: the result of '{record.Track}' ({record.Score}) was added");
            Appended?.Invoke();
        }
        else
        {
            PlatformLog.Error($"History: the result of '{record.Track}' could not be added to '{Path.Combine(AppPaths.DataDirectory, FileName)}': {problem}");
        }

        return written;
    }

    /// <summary>The records, oldest first; skipped lines are in <see cref="LastWarnings"/> and the log.</summary>
    public static IReadOnlyList<TestRecord> ReadAll()
    {
        var (lines, warnings) = Log.ReadAll();
        LastWarnings = warnings;
        return [.. lines.Select(TestRecord.Parse)];
    }

    /// <summary>No listeners and no warnings (tests).</summary>
    internal static void Reset()
    {
        LastWarnings = [];
        Appended = null;
    }
}
