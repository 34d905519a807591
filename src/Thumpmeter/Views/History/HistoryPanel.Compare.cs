/*
 * Redraws the comparison chart and its caption from the selected results, and runs the delete
 * button's two-press confirmation. ShowChart reads _difference to choose between one curve per
 * valid result and a before/after difference of the first two, and works out the axis that both
 * drawings use. OnDeletePressed starts the Ask routine on the first press and deletes the
 * selection if that routine is still running at the next. The question's state lives in
 * _confirming alone, where a finished routine counts as no question.
 */
using System.Collections;
using Thumpmeter.Levels;
using Thumpmeter.Levels.Views;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.History;

public sealed partial class HistoryPanel
{
    /// <summary>Seconds the delete button asks before it gives up, as a track's delete button does.</summary>
    public float confirmSeconds = 4f;

    private FrameRoutine? _confirming;

    /// <summary>The results the chart compares: the selected ones that measured something.</summary>
    public IReadOnlyList<TestRecord> Compared => [.. SelectedRecords.Where(r => r.Valid)];

    /// <summary>The difference shown in "before / after" mode, or null.</summary>
    public ResultDifference? Difference { get; private set; }

    private void ShowChart()
    {
        // Cleared first, so that the early return and the overlay both leave no stale difference
        // behind.
        Difference = null;
        // The mode in use is the lit one.
        if (overlayButton?.GetComponent<Image>() is { } overlayBox && differenceButton?.GetComponent<Image>() is { } differenceBox)
        {
            overlayBox.Color = _difference ? SceneUi.Track : SceneUi.Panel;
            differenceBox.Color = _difference ? SceneUi.Panel : SceneUi.Track;
            overlayButton.GetComponentInChildren<Label>()?.Color = _difference ? SceneUi.Muted : SceneUi.Accent;
            differenceButton.GetComponentInChildren<Label>()?.Color = _difference ? SceneUi.Accent : SceneUi.Muted;
        }

        var compared = Compared;
        // Counts the selected results that are not valid: five selected with three valid gives 2,
        // which the caption then mentions.
        var left = SelectedRecords.Count - compared.Count;
        var leftOut = left > 0 ? " · " + LocalText.Format("history_left_out", left) : "";
        if (chart is null || caption is null)
        {
            return;
        }

        var unit = (compared.Count > 0 ? compared[0] : null)?.Levels.Unit ?? "";
        // One result without a response puts the whole chart on seconds, since frequency and time
        // cannot share an axis. The count is tested because All is true for an empty list.
        var curves = compared.Count > 0 && compared.All(r => r.Levels.Response is not null);
        (string, string) axis = curves ? (LevelFormat.Hz(20), LevelFormat.Hz(200)) : (LocalText.Format("result_seconds_unit", 0), LocalText.Format("result_seconds_unit", Longest(compared)));
        // With fewer than two valid results, difference mode falls through to the overlay below;
        // results after the second are ignored here.
        if (_difference && compared.Count >= 2)
        {
            var d = ResultDifference.Of(compared[0], compared[1], LevelFormat.Weighting);
            Difference = d;
            var name = compared[1].DisplayName + " − " + compared[0].DisplayName;
            if (curves && d.PerFrequency.Count > 0)
            {
                chart.ShowDifference([.. d.PerFrequency.Select(p => (ResponseChart.X(p.Hz), p.Delta))], 1f / Platform.Audio.Levels.SweepResponse.Frequencies.Count, name, "dB", axis);
            }
            else
            {
                // At least 1 keeps the divisions finite when there are no seconds. Each value sits
                // at the middle of its second: of 10, second 3 goes to 3.5 / 10 = 0.35.
                var n = Math.Max(1, d.PerSecond.Count);
                chart.ShowDifference([.. d.PerSecond.Select(p => ((p.Second + 0.5f) / n, p.Delta))], 1f / n, name, "dB", axis);
            }

            caption.Text = LocalText.Format("history_difference", Signed(d.DeltaLeq), Signed(d.DeltaPeak), (d.DeltaScore >= 0 ? "+" : "") + d.DeltaScore)
                + (d.MeanResponseDelta is { } mean ? " · " + LocalText.Format("history_difference_response", Signed(mean)) : "") + leftOut;
            return;
        }

        // On a time axis every result is scaled by the longest one's seconds, so equal times line
        // up: beside a 60-second test, a 30-second one ends at 29.5 / 60, about 0.49.
        chart.ShowOverlay([.. compared.Select(r => (Legend(r), Series(r, curves, Longest(compared))))], unit, axis);
        caption.Text = compared.Count == 0 ? LocalText.Get("history_choose") + leftOut
            : _difference ? LocalText.Get("history_difference_choose") + leftOut
            : LocalText.Format("history_overlay", compared.Count) + leftOut;
    }

    private static string Signed(double db) => (db >= 0 ? "+" : "") + LevelFormat.Figure(db) + " dB";

    /// <summary>
    /// Max throws on an empty sequence of numbers, so an empty list is answered with 0 here.
    /// </summary>
    private static int Longest(IReadOnlyList<TestRecord> records) => records.Count == 0 ? 0 : records.Max(r => r.Levels.Segments.Count);

    private static string Legend(TestRecord r) => LevelFormat.Time(r.Date) + " · " + r.DisplayName + (r.Note.Length > 0 ? " · " + r.Note : "");

    /// <summary>A result's points: its response curve, or each second's average level across the longest test's seconds.</summary>
    private static IReadOnlyList<(float X, double Db)> Series(TestRecord r, bool curve, int seconds)
    {
        if (curve && r.Levels.Response is { } c)
        {
            return [.. c.Points.Select(p => (ResponseChart.X(p.Hz), p.Db))];
        }

        var w = LevelFormat.Weighting;
        var n = Math.Max(1, seconds);
        return [.. r.Levels.Segments.Select((s, i) => ((i + 0.5f) / n, w == Platform.Audio.Levels.FrequencyWeighting.C ? s.AverageC : s.AverageZ))];
    }

    /// <summary>The delete button: the first press asks (the button says so, for a few seconds), the second deletes the selected results.</summary>
    public void OnDeletePressed()
    {
        if (_selected.Count == 0)
        {
            return;
        }

        if (_confirming is { IsDone: false })
        {
            // Ends the question whether or not the deletion succeeds, so a retry takes two presses
            // again.
            StopAsking();
            // A copy, because _selected is cleared before the count is used in the status text.
            var ids = _selected.ToList();
            if (TestHistory.Delete(ids))
            {
                // Must come before Reload, which is told to keep the selection, so that the
                // deleted ids are not carried over.
                _selected.Clear();
                Reload(keepSelection: true);
                ShowSelection();
                if (status is not null)
                {
                    status.Text = LocalText.Format("history_deleted", ids.Count);
                }
            }
            else if (status is not null)
            {
                status.Text = LocalText.Get("history_edit_failed");
            }

            return;
        }

        _confirming = StartRoutine(Ask());
    }

    /// <summary>Whether the delete button is asking for its second press.</summary>
    public bool IsAsking => _confirming is { IsDone: false };

    private IEnumerator Ask()
    {
        DeleteLabel?.Text = LocalText.Format("history_delete_confirm", _selected.Count);
        // Waits in real time, so the question also runs out while the time scale is 0.
        yield return new WaitSecondsRealtime(confirmSeconds);
        ShowDelete();
    }

    private Label? DeleteLabel => deleteButton?.GetComponentInChildren<Label>(includeInactive: true);

    private void StopAsking()
    {
        if (_confirming is { IsDone: false })
        {
            StopRoutine(_confirming);
        }

        _confirming = null;
        // A stopped routine does not reach its own ShowDelete, so the caption is put back here.
        ShowDelete();
    }

    private void ShowDelete() => DeleteLabel?.Text = LocalText.Get("history_delete");
}
