using Thumpmeter.Levels;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Host;

/// <summary>
/// --export-history FILE: every result of the data folder's history, oldest first, as one CSV table with one row
/// per second (the history window's CSV export), for scripts. Results of different units go into one table: the
/// header names the first result's unit and each row says its own in its "unit" column. No window.
/// </summary>
public static class CommandLineExportHistory
{
    public static int Run(string path, TextWriter output, TextWriter error)
    {
        var records = TestHistory.ReadAll();
        foreach (var warning in TestHistory.LastWarnings)
        {
            error.WriteLine($"--export-history: {warning}");
        }

        var text = TestRecord.CsvHeader(records.Count > 0 ? records[0].Levels.Unit : TestLevels.UnitOf(false))
            + string.Concat(records.Select(r => r.CsvRows()));
        try
        {
            var full = Path.GetFullPath(path);
            var temp = full + ".tmp";
            File.WriteAllText(temp, text, new System.Text.UTF8Encoding(false));
            File.Move(temp, full, overwrite: true);
            output.WriteLine($"--export-history: {records.Count} results ({records.Count(r => !r.Valid)} not valid) written to '{full}'");
            return App.ExitCode.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"--export-history: '{path}' could not be written: {e.Message}");
            return App.ExitCode.ExportRefused;
        }
    }
}
