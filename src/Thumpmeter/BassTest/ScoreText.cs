using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.UI;

/// <summary>
/// Shows the last score each time it becomes active, in a colour blended from pure red at 0 to the label's
/// own colour at 10.
/// </summary>
public class ScoreText : Component
{
    /// <summary>The score at which the label shows its own colour; a fixed scale, whatever the controller's maximum.</summary>
    public const float FullColourScore = 10f;

    private Label? _text;
    private Color _color = Color.White;

    protected override void Awake()
    {
        _text = GetComponent<Label>();
        if (_text is not null)
        {
            _color = _text.Color;
        }
    }

    protected override void OnEnable()
    {
        if (_text is null)
        {
            return;
        }

        var score = BassTesterController.Instance?.TotalScore ?? 0;
        _text.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _text.Color = Color.Lerp(Color.Red, _color, score / FullColourScore);
    }
}
