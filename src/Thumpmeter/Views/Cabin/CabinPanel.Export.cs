/*
 * Saves a cabin session's results to disk and reads curves or a target back from text files. An
 * export takes one report and one timestamp, sends each file through Write and keeps the paths in
 * LastExport. An import looks at the file's header and either hands the curve to AddOverlay or
 * replaces the session's target. Both directions leave their outcome in _statusOverride and then
 * call Refresh, which puts it in the status line, so the message has to be set before that call.
 */
using System.Globalization;
using Thumpmeter.Cabin;
using Thumpmeter.Platform.Core;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Audio.Cabin;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Views.History;

namespace Thumpmeter.Views.Cabin;

public sealed partial class CabinPanel
{
    /// <summary>
    /// With three measured seats, Text writes five files (one for each seat, the target and the
    /// average), Wav writes three and Png one.
    /// </summary>
    public enum ExportKind
    {
        Text,
        Wav,
        Png,
    }

    /// <summary>The files the last export wrote.</summary>
    public IReadOnlyList<string> LastExport { get; private set; } = [];

    /// <summary>
    /// Writes into the data folder's exports: the response text of each seat (and of the average), each seat's
    /// impulse response as a 32-bit float WAV, or the plot as a PNG; says where in the status line.
    /// </summary>
    public void Export(ExportKind kind)
    {
        // A session without results stops here, because the header and the picture's unit both
        // read Results[0].
        if (Session is not { Results.Count: > 0 } session)
        {
            return;
        }

        // Read once, so that the file names and the dates inside the files agree. The name counts
        // whole seconds, so two exports of one kind within the same second share their names and
        // the later one replaces the earlier.
        var when = DateTimeOffset.UtcNow;
        var report = session.Report();
        var written = new List<string>();
        try
        {
            var folder = Path.Combine(AppPaths.DataDirectory, HistoryPanel.ExportFolder);
            Directory.CreateDirectory(folder);
            var stem = "thumpmeter-cabin-" + when.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            switch (kind)
            {
                case ExportKind.Text:
                    foreach (var (seat, points) in report.Seats)
                    {
                        written.Add(Write(folder, $"{stem}-{FileSafe(seat)}.txt", ResponseTextFile.Write(points, Header(session, seat, when))));
                    }

                    written.Add(Write(folder, stem + "-target.txt", session.Target.ToText("Thumpmeter", when)));
                    if (report.Seats.Count > 1)
                    {
                        // An average of magnitudes has no phase: 0 fills that place and the extra
                        // header line says so. With one seat no average is written.
                        var average = report.Average.Select(p => new CabinPoint(p.Hz, p.Db, 0, double.PositiveInfinity));
                        written.Add(Write(folder, stem + "-average.txt", ResponseTextFile.Write(average, [.. Header(session, "average of " + string.Join(", ", report.Seats.Select(s => s.Name)), when), "phase: none for an average of magnitudes (0)"])));
                    }

                    break;
                case ExportKind.Wav:
                    foreach (var result in session.Results)
                    {
                        written.Add(Write(folder, $"{stem}-{FileSafe(result.Name)}-impulse.wav", FloatWav.Encode(result.Response.Impulse, result.Response.SampleRate)));
                    }

                    break;
                case ExportKind.Png:
                    var unit = session.Results[0].Response.Calibration.HasOffset ? "DB SPL" : "DBFS";
                    written.Add(Write(folder, stem + ".png", CabinPng.Render(CurvesOf(report), "Thumpmeter cabin response", when, unit)));
                    break;
            }

            // Reached only when all writes succeeded. After a failure LastExport keeps the
            // previous export's paths, while files already moved into place stay in the folder.
            LastExport = written;
            // A single file is shown by its path, several by their folder. A text export has at
            // least a seat and the target, so it shows the folder.
            _statusOverride = LocalText.Format("cabin_exported", written.Count == 1 ? written[0] : folder);
            PlatformLog.Info($"Cabin: exported {string.Join(", ", written)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Cabin: the export failed: {e.Message}");
            _statusOverride = LocalText.Format("cabin_export_failed", e.Message);
        }

        Refresh();
    }

    /// <summary>
    /// Writes under a temporary name and then renames, so a write that fails halfway leaves no
    /// partial file under the final name. The content has to be a byte array or a string; another
    /// type fails at the cast, which Export does not catch.
    /// </summary>
    private static string Write(string folder, string name, object content)
    {
        var path = Path.Combine(folder, name);
        var temp = path + ".tmp";
        if (content is byte[] bytes)
        {
            File.WriteAllBytes(temp, bytes);
        }
        else
        {
            File.WriteAllText(temp, (string)content);
        }

        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// "Rear left/2" becomes "Rear-left-2": separators turn into hyphens, so a seat's name cannot
    /// add a folder to the path.
    /// </summary>
    private static string FileSafe(string name) => string.Concat(name.Select(c => char.IsLetterOrDigit(c) ? c : '-'));

    /// <summary>
    /// Needs at least one result, since the calibration of the first is stated for whichever seat
    /// is written. The invariant culture keeps numbers and dates the same in every language.
    /// </summary>
    private static IEnumerable<string> Header(CabinSession session, string seat, DateTimeOffset when)
    {
        var calibration = session.Results[0].Response.Calibration;
        yield return $"Thumpmeter {Application.Version} cabin response";
        yield return "Date: " + when.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
        yield return "Seat: " + seat;
        // The enum's number is printed as the denominator, so a member with the value 12 reads
        // "1/12 octave"; None needs its own word.
        yield return "Smoothing: " + (session.Smoothing == OctaveSmoothing.None ? "none" : $"1/{(int)session.Smoothing} octave");
        yield return string.Create(CultureInfo.InvariantCulture, $"Sweep: {session.Sweep.StartHz:0}-{session.Sweep.EndHz:0} Hz over {session.Sweep.Seconds:0.#} s at {session.Sweep.SampleRate} Hz, {session.Sweep.LevelDb:0} dBFS");
        yield return calibration.OffsetDb is { } offset
            ? string.Create(CultureInfo.InvariantCulture, $"Calibration: offset {offset:0.00} dB (levels in dB SPL)") + (calibration.ResponseFile is { } file ? ", response " + file : "")
            : "Calibration: none (levels in dBFS at the microphone)" + (calibration.ResponseFile is { } f ? ", response " + f : "");
    }

    /// <summary>Asks for a response text file and draws it over the session.</summary>
    public async Task ImportOverlay()
    {
        IReadOnlyList<string> picked;
        try
        {
            picked = await FilePicker.PickFilesAsync(new FilePickerRequest(LocalText.Get("cabin_import_pick"), [], Multiple: false));
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
        {
            // A picker that ends this way changes nothing: the status stays and nothing is
            // redrawn.
            return;
        }

        if (picked.Count > 0)
        {
            ImportOverlay(picked[0]);
        }
    }

    /// <summary>Reads a response text file as an overlay; false (with the reason in the status line) when refused.</summary>
    public bool ImportOverlay(string path)
    {
        string? problem;
        IReadOnlyList<(double Hz, double Db)>? points = null;
        try
        {
            var info = new FileInfo(path);
            // Exists is tested first because Length throws for a missing file. The limit is 16 ×
            // 1,048,576 = 16,777,216 bytes, and a file of exactly that size is still read.
            if (!info.Exists || info.Length > 16 << 20)
            {
                problem = info.Exists ? "larger than 16 MB" : "not found";
            }
            else
            {
                var text = File.ReadAllText(path);
                if (IsTarget(text))
                {
                    // ImportTarget sets its own status and refreshes; going on to the overlay
                    // handling below would overwrite that message.
                    return ImportTarget(path, text);
                }

                (points, problem) = ResponseTextFile.Read(text);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }

        var name = Path.GetFileNameWithoutExtension(path);
        // points stays null when the file could not be read or parsed, and that reason is kept. A
        // plot without room supplies its own.
        if (points is not null && !AddOverlay(name, points))
        {
            problem = LocalText.Format("cabin_overlays_full", MaxCurves);
        }

        // Success stores null, which drops an older message and lets Refresh fall back to its
        // usual status text.
        _statusOverride = problem is null ? null : LocalText.Format("cabin_import_refused", Path.GetFileName(path), problem);
        if (problem is not null)
        {
            PlatformLog.Warning($"Cabin: '{path}' not drawn: {problem}");
        }

        Refresh();
        return problem is null;
    }

    /// <summary>A target curve's file says so in its header (as this program writes one).</summary>
    private static bool IsTarget(string text) =>
        text.Split('\n').TakeWhile(l => l.TrimStart().StartsWith('*')).Any(l => l.Contains("target curve", StringComparison.OrdinalIgnoreCase));

    /// <summary>Takes a "frequency dB" target file as the session's target.</summary>
    private bool ImportTarget(string path, string text)
    {
        // A file that does not parse leaves the session's present target in place.
        var (target, problem) = TargetCurve.Parse(text);
        if (target is not null && Session is { } session)
        {
            session.Target = target;
            _statusOverride = LocalText.Format("cabin_target_loaded", Path.GetFileName(path));
        }
        else
        {
            _statusOverride = LocalText.Format("cabin_import_refused", Path.GetFileName(path), problem ?? "");
            PlatformLog.Warning($"Cabin: '{path}' not taken as the target: {problem}");
        }

        Refresh();
        return target is not null;
    }
}
