using System.Globalization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.UI;

/// <summary>Shows a level record as a smoothed slider and a whole number.</summary>
public class AudioDataSlider : Component
{
    public AudioData? audioData;

    /// <summary>Slider 0..1 showing the record's scale.</summary>
    public Slider? slider;

    /// <summary>Share of the distance covered per update when the level rises.</summary>
    public float lerpUpScale = 0.9f;

    /// <summary>Share of the distance covered per update when the level falls.</summary>
    public float lerpDownScale = 0.9f;

    /// <summary>When 1 or more, the shown value is cut down to steps of 1/snapValueScale.</summary>
    public int snapValueScale;

    public Label? valueText;

    /// <summary>
    /// While no test runs, the shown level changes at most this often (real seconds; 0: at every update), so that
    /// a window showing only its meters is drawn a few times a second, not every frame. A test shows every update.
    /// </summary>
    public double idleRefreshSeconds;

    private double _nextShown;
    private int _shownFrame = -1;
    private float? _pendingScale;
    private float? _pendingValue;

    /// <summary>Whether an update now waits for the idle refresh to come round (its value is kept for then).</summary>
    private bool HoldsBack()
    {
        if (idleRefreshSeconds <= 0 || BassTesterController.Instance is { IsRunning: true } || Time.FrameCount == _shownFrame)
        {
            return false;
        }

        return Time.RealtimeSinceStartupAsDouble < _nextShown;
    }

    private void MarkShown()
    {
        if (_shownFrame != Time.FrameCount)
        {
            _shownFrame = Time.FrameCount;
            _nextShown = Time.RealtimeSinceStartupAsDouble + idleRefreshSeconds;
        }
    }

    protected override void Update()
    {
        if ((_pendingScale is null && _pendingValue is null) || HoldsBack())
        {
            return;
        }

        var (scale, value) = (_pendingScale, _pendingValue);
        (_pendingScale, _pendingValue) = (null, null);
        if (scale is { } s)
        {
            UpdateSliderView(s);
        }

        if (value is { } v)
        {
            UpdateTextView(v);
        }
    }

    public void UpdateSliderView(float scale)
    {
        if (HoldsBack())
        {
            _pendingScale = scale;
            return;
        }

        MarkShown();
        ShowScale(scale);
    }

    private void ShowScale(float scale)
    {
        if (slider is null)
        {
            return;
        }

        var current = slider.Value;
        var weight = Math.Clamp(current < scale ? lerpUpScale : lerpDownScale, 0f, 1f);
        var value = current + (scale - current) * weight;
        if (snapValueScale >= 1)
        {
            value = Math.Clamp(MathF.Truncate(value * snapValueScale) / snapValueScale, 0f, 1f);
        }

        slider.Value = value;
    }

    public void UpdateTextView(float value)
    {
        if (HoldsBack())
        {
            _pendingValue = value;
            return;
        }

        MarkShown();
        ShowValue(value);
    }

    private void ShowValue(float value)
    {
        if (valueText is not null)
        {
            var text = value.ToString("0", CultureInfo.InvariantCulture);
            // The format keeps the sign of what rounds to zero (-0.4 gives "-0").
            valueText.Text = text == "-0" ? "0" : text;
        }
    }

    protected override void Awake()
    {
        if (audioData is not null)
        {
            audioData.OnScaleUpdated += UpdateSliderView;
            audioData.OnValueUpdated += UpdateTextView;
        }
    }

    protected override void OnDestroy()
    {
        if (audioData is not null)
        {
            audioData.OnScaleUpdated -= UpdateSliderView;
            audioData.OnValueUpdated -= UpdateTextView;
        }
    }
}
