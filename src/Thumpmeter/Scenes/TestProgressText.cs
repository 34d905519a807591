using System.Globalization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Scenes;

/// <summary>Shows how far the test track has played, in whole seconds, as "12 s of 32 s".</summary>
public sealed class TestProgressText : Component
{
    public Label? label;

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

        var position = (int)source.Time;
        var length = (int)MathF.Round(clip.Length);
        if (position == _shownPosition && length == _shownLength)
        {
            return;
        }

        // Formatted only when a number changes: this runs every frame.
        _shownPosition = position;
        _shownLength = length;
        label.Text = string.Create(CultureInfo.InvariantCulture, $"{position} s of {length} s");
    }
}
