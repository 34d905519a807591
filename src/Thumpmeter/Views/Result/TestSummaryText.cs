using Thumpmeter.Levels;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Result;

/// <summary>
/// Explains the result, each time it is shown: how many of the test's seconds had strong bass (and how many the
/// music was muted in), or, for a test that heard nothing, that it is no measurement and why; how the score is made
/// of them and the random bonus, and where to turn the bonus off; and the result's name, note and the time the test
/// ended, as the history keeps them. Texts in the device language. Main thread.
/// </summary>
public sealed class TestSummaryText : Component
{
    /// <summary>"N of M seconds had strong bass.", or "No measurement: …".</summary>
    public Label? label;

    /// <summary>The score's parts: the good seconds' share and the bonus (or none, with a repeatable score).</summary>
    public Label? breakdown;

    /// <summary>The track (or the result's name), the note, and the date and time of the test.</summary>
    public Label? trackAndDate;

    /// <summary>When the shown test ended, as the history keeps it.</summary>
    public DateTimeOffset MeasuredAt { get; private set; }

    private System.Globalization.CultureInfo? _shownIn;
    private bool _logOnShow;

    protected override void OnEnable()
    {
        _logOnShow = true;
        Show();
    }

    protected override void Update()
    {
        // A language switch while the result is on screen (or below another window) words it again.
        if (!ReferenceEquals(_shownIn, Application.Language))
        {
            Show();
        }
    }

    private void Show()
    {
        _shownIn = Application.Language;
        if (BassTesterController.Instance is not { } controller)
        {
            return;
        }

        var record = SplMeter.Instance?.ResultRecord();
        // A name or note given in the history since shows here too.
        if (record is not null && TestHistory.Find(record.Id) is { } edited)
        {
            record = edited;
        }

        MeasuredAt = record?.Date ?? DateTimeOffset.UtcNow;
        var good = controller.goodSegmentsCount;
        var total = controller.totalSegmentsCount;
        if (label is not null)
        {
            label.Text = Describe(record, good, total);
        }

        if (breakdown is not null)
        {
            var basePart = BassTesterController.ComputeScore(good, total, controller.maxScore, 0);
            var bonus = controller.TotalScore - basePart;
            breakdown.Text = Breakdown(basePart, bonus, controller.randomScoreRange > 1 || bonus != 0);
        }

        if (record is not null && _logOnShow)
        {
            // Each time the window opens: what it says, in words a test or a support request can compare.
            _logOnShow = false;
            var w = LevelFormat.Weighting;
            PlatformLog.Info($"Result shown: '{record.Track}' ended {TestRecord.Iso(record.Date)}, score {record.Score}, "
                + $"Leq {LevelFormat.Figure(record.Levels.Leq(w))} {record.Levels.Unit} {Platform.Audio.Levels.Weightings.Letter(w)}"
                + (record.Valid ? "" : $", not valid ({record.Reason})") + (record.MutedSeconds.Count > 0 ? $", {record.MutedSeconds.Count} s muted" : ""));
        }

        if (trackAndDate is not null)
        {
            var name = record?.DisplayName ?? (controller.CurrentTrack is { } track ? LocalText.TrackName(track.Name) : "");
            trackAndDate.Text = name + "  ·  " + LevelFormat.Time(MeasuredAt) + (record is { Note.Length: > 0 } ? "  ·  " + record.Note : "");
        }
    }

    /// <summary>The result's first line: the good seconds and the muted ones, or why it is no measurement.</summary>
    public static string Describe(TestRecord? record, int good, int total)
    {
        if (record is { Valid: false })
        {
            return Localizator.GetString("result_no_measurement") + "\n" + Reason(record);
        }

        if (total == 0)
        {
            return Localizator.GetString("result_too_short");
        }

        var text = LocalText.Format("result_good_seconds", good, total);
        return record is { MutedSeconds.Count: > 0 } ? text + " " + LocalText.Format("result_muted_seconds", record.MutedSeconds.Count) : text;
    }

    /// <summary>Why a record is not valid, in the device language.</summary>
    public static string Reason(TestRecord record) =>
        LocalText.Format(TestValidity.ReasonKey(record.Reason), record.MutedSeconds.Count, Math.Max(record.Total, record.SegmentPeaks.Count));

    /// <summary>"7 for the good seconds + 3 random bonus · Settings → Repeatable score", or the repeatable score's line.</summary>
    public static string Breakdown(int basePart, int bonus, bool random) => random
        ? LocalText.Format("result_breakdown", basePart, bonus, Localizator.GetString("settings_title"), Localizator.GetString("settings_repeatable"))
        : LocalText.Format("result_repeatable", basePart);
}
