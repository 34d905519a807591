/*
 * Writes the selected results to the export folder as CSV, a picture or response text, and opens
 * that folder on request. AwakeExports connects the buttons to Export and OpenFolder, and
 * ShowExportButtons enables the export buttons to match the selection. Export builds the content
 * for its kind, writes it through Write or WriteBytes, then stores the paths in LastExports and
 * reports in the status label. I/O and access errors are caught and shown in that label too.
 */
using System.Globalization;
using Thumpmeter.Levels;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.History;

public sealed partial class HistoryPanel
{
    public const string ExportFolder = "exports";

    public Button? exportCsv;
    public Button? exportPng;
    public Button? exportResponse;
    public Button? openFolder;

    /// <summary>The files the last export wrote.</summary>
    public IReadOnlyList<string> LastExports { get; private set; } = [];

    /// <summary>The first file the last export wrote.</summary>
    public string? LastExport => LastExports.Count > 0 ? LastExports[0] : null;

    /// <summary>The folder exports go to.</summary>
    public static string ExportDirectory => Path.Combine(AppPaths.DataDirectory, ExportFolder);

    /// <summary>
    /// Call this once: a second call would add the listeners again, and one press would then export
    /// twice.
    /// </summary>
    private void AwakeExports()
    {
        exportCsv?.OnClick.AddListener(() => Export(ExportKind.Csv));
        exportPng?.OnClick.AddListener(() => Export(ExportKind.Png));
        exportResponse?.OnClick.AddListener(() => Export(ExportKind.Response));
        openFolder?.OnClick.AddListener(OpenFolder);
    }

    /// <summary>
    /// Response has no case of its own in Export: it takes the default branch, and so would a kind
    /// added here without a case.
    /// </summary>
    private enum ExportKind
    {
        Csv,
        Png,
        Response,
    }

    private void ShowExportButtons()
    {
        var any = _selected.Count > 0;
        exportCsv?.Interactable = any;
        exportPng?.Interactable = any;
        // A selection alone is not enough here: at least one selected result must hold a response
        // curve.
        exportResponse?.Interactable = SelectedRecords.Any(r => r.Levels.Response is not null);
    }

    /// <summary>
    /// Writes the selected results: CSV as one table of all of them (one file per unit when they differ), PNG as one
    /// picture of them over each other (or of their difference in "before / after"), the response of each that has one.
    /// </summary>
    private void Export(ExportKind kind)
    {
        var records = SelectedRecords;
        if (records.Count == 0)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(ExportDirectory);
            var written = new List<string>();
            switch (kind)
            {
                case ExportKind.Csv:
                    // Results with different units go to separate tables, since each header is
                    // built for one unit. A group holds at least one record, which Stem needs for
                    // its date.
                    foreach (var group in records.GroupBy(r => r.Levels.Unit))
                    {
                        var list = group.ToList();
                        written.Add(Write(Stem(list) + ".csv", TestRecord.CsvHeader(group.Key) + string.Concat(list.Select(r => r.CsvRows()))));
                    }

                    break;
                case ExportKind.Png:
                    var compared = records.Where(r => r.Valid).ToList();
                    // When no selected result is valid, the first one is drawn anyway, so the
                    // picture and its file name have a record to work from.
                    var shown = compared.Count > 0 ? compared : [records[0]];
                    // The suffix and the choice of renderer test the same condition and must stay
                    // in step: in difference mode with only one valid result, both fall back to
                    // the plain picture.
                    written.Add(WriteBytes(Stem(shown) + (_difference && shown.Count >= 2 ? "-difference" : "") + ".png",
                        _difference && shown.Count >= 2 ? ChartPng.RenderDifference(ResultDifference.Of(shown[0], shown[1], LevelFormat.Weighting)) : ChartPng.Render(shown)));
                    break;
                default:
                    foreach (var r in records)
                    {
                        // Results with no response text are skipped, so there may be fewer files
                        // than selected results.
                        if (r.ResponseText() is { } text)
                        {
                            written.Add(Write(Stem([r]) + "-response.txt", text));
                        }
                    }

                    break;
            }

            // Reached only after all the writes succeeded. A failure part way keeps the previous
            // list, while files already finished stay on disk.
            LastExports = written;
            foreach (var path in written)
            {
                PlatformLog.Info($"History: exported '{path}'");
            }

            status?.Text = written.Count == 1 ? LocalText.Format("history_exported", written[0])
                : LocalText.Format("history_exported_many", written.Count, ExportDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"History: the export failed: {e.Message}");
            status?.Text = LocalText.Format("history_export_failed", e.Message);
        }
    }

    /// <summary>"thumpmeter-20261224-221005", and "-and-3-more" for several.</summary>
    public static string Stem(IReadOnlyList<TestRecord> records) =>
        "thumpmeter-" + records[0].Date.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)
        + (records.Count > 1 ? $"-and-{records.Count - 1}-more" : "");

    /// <summary>
    /// Passing false leaves out the byte order mark.
    /// </summary>
    private static string Write(string name, string text) => WriteBytes(name, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes through a temporary file moved into place, so a failed write leaves no half file.</summary>
    private static string WriteBytes(string name, byte[] bytes)
    {
        var path = Path.Combine(ExportDirectory, name);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        // The temporary file is in the target's own folder, so the move stays on one volume. A
        // repeated export with the same name replaces the earlier file.
        File.Move(temp, path, overwrite: true);
        return path;
    }

    private void OpenFolder()
    {
        try
        {
            // Created here as well, because the folder may be opened before anything has been
            // exported.
            Directory.CreateDirectory(ExportDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            status?.Text = LocalText.Format("history_export_failed", e.Message);
            return;
        }

        var opened = FolderOpener.Open(ExportDirectory);
        status?.Text = LocalText.Format(opened ? "history_folder_opened" : "history_folder_not_opened", ExportDirectory);
    }
}
