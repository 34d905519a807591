using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Start;

/// <summary>Shows how far the test track has played: a bar, and whole seconds as "12 s of 32 s" in the device language.</summary>
public sealed class TestProgressText : Component
{
    public Label? label;

    /// <summary>Filled by the share of the track played.</summary>
    public Slider? bar;

    private int _shownPosition = -1;
    private int _shownLength = -1;

    protected override void OnEnable()
    {
        _shownPosition = -1;
        Update();
    }

    protected override void Update()
    {
        var source = BassTesterController.Instance?.musicSource?.source;
        if (label is null || source?.Clip is not { } clip)
        {
            return;
        }

        if (bar is not null)
        {
            bar.Value = clip.Length > 0 ? Math.Clamp(source.Time / clip.Length, 0f, 1f) : 0f;
        }

        var position = (int)source.Time;
        var length = (int)MathF.Round(clip.Length);
        if (position == _shownPosition && length == _shownLength)
        {
            return;
        }

        // Formatted only when a number changes: this runs every frame.
        _shownPosition = position;
        _shownLength = length;
        label.Text = LocalText.Format("progress_time", position, length);
    }
}
