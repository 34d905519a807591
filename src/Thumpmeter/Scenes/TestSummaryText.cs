using System.Globalization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Scenes;

/// <summary>Says, each time the result is shown, how many of the test's seconds had strong bass.</summary>
public sealed class TestSummaryText : Component
{
    public Label? label;

    protected override void OnEnable()
    {
        if (label is null || BassTesterController.Instance is not { } controller)
        {
            return;
        }

        label.Text = controller.totalSegmentsCount == 0
            ? "The track ended before a full second was measured."
            : string.Create(CultureInfo.InvariantCulture,
                $"{controller.goodSegmentsCount} of {controller.totalSegmentsCount} seconds had strong bass.");
    }
}
