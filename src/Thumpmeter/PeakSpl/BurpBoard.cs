using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.PeakSpl;

/// <summary>
/// Every burp, one JSON line each, in <see cref="FileName"/> in the data folder, appended and never rewritten, and
/// the best per frequency. Only calibrated burps without overload are compared: a level in dBFS says nothing about
/// another car, and a clipped one is not a level. Main thread.
/// </summary>
public static class BurpBoard
{
    public const string FileName = "burps.jsonl";

    private static AppendOnlyLog Log => new(AppPaths.DataDirectory, FileName, BurpRecord.IsRecord);

    /// <summary>Raised after a burp was added.</summary>
    public static event Action? Appended;

    public static bool Append(BurpRecord record)
    {
        if (AppPaths.DataDirectoryIsReadOnly)
        {
            PlatformLog.Warning("Peak SPL: the data folder cannot be written; this burp is not kept");
            return false;
        }

        var (written, problem) = Log.Append(record.ToJson());
        if (written)
        {
            PlatformLog.Info(FormattableString.Invariant($"Peak SPL: a burp at {record.Hz:0} Hz ({record.LZFmax:0.0} {record.Unit}) was added"));
            Appended?.Invoke();
        }
        else
        {
            PlatformLog.Error($"Peak SPL: the burp could not be added to '{Log.FilePath}': {problem}");
        }

        return written;
    }

    /// <summary>The burps, oldest first (damaged lines skipped and logged).</summary>
    public static IReadOnlyList<BurpRecord> ReadAll()
    {
        // The log names the lines it skipped itself.
        var (lines, _) = Log.ReadAll();

        var records = new List<BurpRecord>(lines.Count);
        foreach (var line in lines)
        {
            try
            {
                records.Add(BurpRecord.Parse(line));
            }
            catch (FormatException e)
            {
                PlatformLog.Warning($"Peak SPL: a line of '{Log.FilePath}' was skipped: {e.Message}");
            }
        }

        return records;
    }

    /// <summary>The highest valid burp per whole frequency, loudest first.</summary>
    public static IReadOnlyList<BurpRecord> BestPerFrequency(IEnumerable<BurpRecord> records) =>
        [.. records.Where(r => !r.Overload && r.Calibrated && double.IsFinite(r.LZFmax))
            .GroupBy(r => (int)Math.Round(r.Hz))
            .Select(g => g.MaxBy(r => r.LZFmax)!)
            .OrderByDescending(r => r.LZFmax)];

    /// <summary>No listeners (tests).</summary>
    internal static void Reset() => Appended = null;
}
