using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Result;

/// <summary>
/// Explains the result, each time it is shown: how many of the test's seconds had strong bass, how the score is
/// made of them and the bonus, and the track and the time of the test. Texts in the device language. Main thread.
/// </summary>
public sealed class TestSummaryText : Component
{
    /// <summary>"N of M seconds had strong bass."</summary>
    public Label? label;

    /// <summary>The score's parts: the good seconds' share and the bonus (or none, with a repeatable score).</summary>
    public Label? breakdown;

    /// <summary>The track and the date and time of the test.</summary>
    public Label? trackAndDate;

    /// <summary>When the shown result was measured (local time).</summary>
    public DateTime MeasuredAt { get; private set; }

    private System.Globalization.CultureInfo? _shownIn;

    protected override void OnEnable()
    {
        MeasuredAt = DateTime.Now;
        Show();
    }

    protected override void Update()
    {
        // A language switch while the result is on screen (or below another window) words it again.
        if (!ReferenceEquals(_shownIn, Platform.Core.Application.Language))
        {
            Show();
        }
    }

    private void Show()
    {
        _shownIn = Platform.Core.Application.Language;
        if (BassTesterController.Instance is not { } controller)
        {
            return;
        }

        var good = controller.goodSegmentsCount;
        var total = controller.totalSegmentsCount;
        if (label is not null)
        {
            label.Text = total == 0
                ? Localizator.GetString("result_too_short")
                : LocalText.Format("result_good_seconds", good, total);
        }

        if (breakdown is not null)
        {
            var basePart = BassTesterController.ComputeScore(good, total, controller.maxScore, 0);
            var bonus = controller.TotalScore - basePart;
            breakdown.Text = controller.randomScoreRange <= 1 && bonus == 0
                ? LocalText.Format("result_repeatable", basePart)
                : LocalText.Format("result_breakdown", basePart, bonus);
        }

        if (trackAndDate is not null)
        {
            var culture = Platform.Core.Application.Language;
            // Some cultures put a narrow no-break space before "PM", which the interface font does not have.
            trackAndDate.Text = (controller.CurrentTrack is { } track ? LocalText.TrackName(track.Name) : "") + "  ·  " + MeasuredAt.ToString("g", culture).Replace('\u202F', ' ');
        }
    }
}
