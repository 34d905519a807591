using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.UI;

/// <summary>
/// Shows the music level beside the volume slider as a percentage in the interface language's form: the slider's
/// centre is silence, which the fills alone do not make plain. Muted (0) takes the warning colour.
/// </summary>
public sealed class VolumeLevelText : Component
{
    public Slider? volumeSlider;

    public Label? label;

    /// <summary>Colour of the text at a level above 0 (taken from the label when it starts).</summary>
    private Color _normal;

    /// <summary>Colour of the text when the music is silent (scene).</summary>
    public Color mutedColor;

    protected override void Awake()
    {
        if (label is not null)
        {
            _normal = label.Color;
        }

        volumeSlider?.OnValueChanged.AddListener(Show);
    }

    protected override void Start()
    {
        if (volumeSlider is not null)
        {
            Show(volumeSlider.Value);
        }
    }

    protected override void OnEnable()
    {
        if (volumeSlider is not null)
        {
            Show(volumeSlider.Value);
        }
    }

    protected override void OnDestroy() => volumeSlider?.OnValueChanged.RemoveListener(Show);

    private void Show(float sliderValue)
    {
        if (label is null)
        {
            return;
        }

        var level = VolumeControl.SliderToActualScale(sliderValue);
        // Whole percents; a level that rounds to 0 but is not silence still says 1.
        var percent = level <= 0f ? 0 : Math.Max(1, (int)MathF.Round(level * 100f));
        label.Text = (percent / 100.0).ToString("P0", Application.Language);
        label.Color = percent == 0 ? mutedColor : _normal;
    }
}
