using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.UI;

/// <summary>
/// The music volume: a slider whose centre is silence and whose two ends are full level, fill images showing the
/// level, the music mixer's "Volume" in dB, and the level kept under "VOLUME" between runs.
/// </summary>
public class VolumeControl : Component
{
    /// <summary>Images whose fill amount shows the level (scene).</summary>
    public Image[] whiteVolumeFills = [];

    /// <summary>The slider the user drags, 0..1 (scene).</summary>
    public Slider? volumeSlider;

    /// <summary>The mixer whose "Volume" sets the music loudness (scene).</summary>
    public AudioMixer? musicMixer;

    public const string VOLUME_PREFS_KEY = "VOLUME";
    public const string VOLUME_MIXER_VARIABLE = "Volume";
    public const int DB_SCALE = 20;

    /// <summary>The stored level 0..1 (1 when absent); writing stores it and saves the preferences at once.</summary>
    public float SavedVolume
    {
        get
        {
            var stored = Preferences.GetFloat(VOLUME_PREFS_KEY, 1f);
            // A stored value that is not a level (edited or damaged file) counts as the default.
            return float.IsFinite(stored) ? Math.Clamp(stored, 0f, 1f) : 1f;
        }
        set
        {
            Preferences.SetFloat(VOLUME_PREFS_KEY, value);
            Preferences.Save();
        }
    }

    public static float SliderToActualScale(float sliderScale) => Math.Abs(sliderScale - 0.5f) * 2f;

    public static float ActualToSliderScale(float actualScale) => actualScale * 0.5f + 0.5f;

    /// <summary>20 × log10(scale): 0 dB at full level, about −6 dB at half, negative infinity (silence) at 0.</summary>
    public static float ScaleToDB(float scale) => MathF.Log10(scale) * DB_SCALE;

    /// <summary>Listener of the slider: sets the mixer, the fills and the stored level.</summary>
    public void UpdateVolume(float sliderScale)
    {
        var level = SliderToActualScale(sliderScale);
        Apply(level, sliderScale);
        SavedVolume = level;
    }

    private void Apply(float level, float sliderScale)
    {
        musicMixer?.SetFloat(VOLUME_MIXER_VARIABLE, ScaleToDB(level));
        // The fill runs from the centre to the handle: a half that fills leftwards (from its right end) shows the
        // level only while the handle is left of the centre, the other half only while it is right of it.
        OnAllFills(fill => fill.FillAmount = IsLeftHalf(fill) == sliderScale < 0.5f ? level : 0f);
    }

    private static bool IsLeftHalf(Image fill) => fill is { Type: ImageType.Filled, FillMethod: FillMethod.Horizontal, FillOrigin: 1 };

    public void OnAllFills(Action<Image> action)
    {
        foreach (var fill in whiteVolumeFills)
        {
            action(fill);
        }
    }

    protected override void Awake()
    {
        var slider = volumeSlider!;
        slider.Value = ActualToSliderScale(SavedVolume);
        var level = SliderToActualScale(slider.Value);
        // The level as it is stored (up to the slider's rounding) is not written again: a save at every start waits
        // for the disk. An absent, damaged or out-of-range level is stored as the slider shows it.
        if (Math.Abs(Preferences.GetFloat(VOLUME_PREFS_KEY, float.NaN) - level) <= 1e-6f)
        {
            Apply(level, slider.Value);
        }
        else
        {
            UpdateVolume(slider.Value);
        }

        slider.OnValueChanged.AddListener(UpdateVolume);
    }

    protected override void OnDestroy() => volumeSlider?.OnValueChanged.RemoveListener(UpdateVolume);
}
