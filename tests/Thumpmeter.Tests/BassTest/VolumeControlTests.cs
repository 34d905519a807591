/*
 * Checks how a VolumeControl turns one slider into a music level that is silent at the centre and
 * full at both ends. The level is the distance from the centre, |2 × position - 1|, and the tests
 * follow it into the mixer as decibels, into the two fill images and into the stored preference.
 * Most tests wire a bare control with Build, after storing a preference if they need one, since
 * the control takes its starting position from it. The last one loads the main scene to see the
 * percentage text as well.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.UI;

namespace Thumpmeter.Tests.BassTest;

public class VolumeControlTests
{
    /// <summary>
    /// The mixer belongs to the host, so the host has to exist before the control is wired. Stored
    /// levels must be set before this call to have an effect on the slider.
    /// </summary>
    private static (VolumeControl Control, Slider Slider, Image[] Fills) Build(HeadlessHost host)
    {
        var root = new SceneObject("volume", ui: true);
        var slider = root.AddComponent<Slider>();
        // As on the start window: the left half fills from the centre leftwards, the right half rightwards.
        var fills = new[]
        {
            new SceneObject("left", root.Transform, ui: true).AddComponent<Image>(i => (i.Type, i.FillMethod, i.FillOrigin) = (ImageType.Filled, FillMethod.Horizontal, 1)),
            new SceneObject("right", root.Transform, ui: true).AddComponent<Image>(i => (i.Type, i.FillMethod, i.FillOrigin) = (ImageType.Filled, FillMethod.Horizontal, 0)),
        };
        var control = root.AddComponent<VolumeControl>(v =>
        {
            v.volumeSlider = slider;
            v.musicMixer = host.Audio.MusicMixer;
            v.whiteVolumeFills = fills;
        });
        return (control, slider, fills);
    }

    /// <summary>
    /// Asserts that the mixer knows the variable, so a wrong name fails here and isn't mistaken for
    /// a level of 0 dB.
    /// </summary>
    private static float MixerDb(HeadlessHost host)
    {
        Assert.True(host.Audio.MusicMixer.GetFloat(VolumeControl.VOLUME_MIXER_VARIABLE, out var db));
        return db;
    }

    [Fact]
    public void First_run_starts_at_the_upper_end_with_full_level()
    {
        using var host = new HeadlessHost();
        var (_, slider, fills) = Build(host);
        Assert.Equal(1f, slider.Value);
        // Full level is a gain of 1, and 20 × log10(1) = 0 dB.
        Assert.Equal(0f, MixerDb(host));
        Assert.Equal([0f, 1f], fills.Select(f => f.FillAmount));
        Assert.Equal(1f, Preferences.GetFloat(VolumeControl.VOLUME_PREFS_KEY));
    }

    /// <summary>
    /// Both positions lie 0.25 from the centre, so the level is 0.5 and the mixer gets 20 ×
    /// log10(0.5) = -6.0206 dB. Only the fill on the handle's side grows.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f, 0f)]
    [InlineData(0.75f, 0f, 0.5f)]
    public void Either_quarter_of_the_slider_is_half_level_filled_from_the_centre_to_the_handle(float position, float left, float right)
    {
        using var host = new HeadlessHost();
        var (_, slider, fills) = Build(host);
        slider.Value = position;
        Assert.Equal(-6.0206f, MixerDb(host), 3);
        Assert.Equal([left, right], fills.Select(f => f.FillAmount));
        Assert.Equal(0.5f, Preferences.GetFloat(VolumeControl.VOLUME_PREFS_KEY));
        // Saved at once: a new store on the same folder sees it.
        Assert.Equal(0.5f, PreferenceStore.Open(host.DataDirectory).GetFloat(VolumeControl.VOLUME_PREFS_KEY));
    }

    /// <summary>
    /// A level of 0.3 fits two positions, 0.35 and 0.65, and the preference doesn't say which side
    /// was used. The upper one is taken: (1 + 0.3) / 2 = 0.65.
    /// </summary>
    [Fact]
    public void A_stored_level_places_the_slider_in_its_upper_half()
    {
        using var host = new HeadlessHost();
        Preferences.SetFloat(VolumeControl.VOLUME_PREFS_KEY, 0.3f);
        var (_, slider, fills) = Build(host);
        Assert.Equal(0.65f, slider.Value, 5);
        Assert.Equal(0.3f, fills[1].FillAmount, 5);
        Assert.Equal(0f, fills[0].FillAmount);
        Assert.Equal(20 * MathF.Log10(0.3f), MixerDb(host), 4);
    }

    [Fact]
    public void A_stored_level_is_not_saved_again_at_start()
    {
        using var host = new HeadlessHost();
        Preferences.SetFloat(VolumeControl.VOLUME_PREFS_KEY, 0.3f);
        Preferences.Save();
        // A change still waiting for a save: a save at start would write it too.
        Preferences.SetString("pending", "x");
        var (_, slider, _) = Build(host);
        Assert.Equal(0.65f, slider.Value, 5);
        Assert.False(PreferenceStore.Open(host.DataDirectory).HasKey("pending"));
        // Moving the slider does reach the disk, which shows that the control can save and merely
        // didn't at start.
        slider.Value = 0.75f;
        Assert.Equal(0.5f, PreferenceStore.Open(host.DataDirectory).GetFloat(VolumeControl.VOLUME_PREFS_KEY));
    }

    [Fact]
    public void The_centre_is_silence()
    {
        using var host = new HeadlessHost();
        var (_, slider, _) = Build(host);
        // The source plays a constant 0.5, so zeros in the output come from the mixer's level and
        // not from a silent track.
        var music = BassRig.Source("music", BassRig.Constant(0.5f, 2), host.Audio.MusicGroup);
        music.Play();
        slider.Value = 0.5f;
        // The logarithm of a zero level is negative infinity, and the mixer keeps it as it is,
        // without a finite floor.
        Assert.Equal(float.NegativeInfinity, MixerDb(host));
        host.Step(5);
        var mix = new float[1024];
        host.Audio.GetOutputData(mix, 0);
        Assert.All(mix, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Every comparison with NaN is false, so an ordinary range check can let it through to the
    /// slider and the mixer.
    /// </summary>
    [Fact]
    public void A_damaged_stored_level_counts_as_full()
    {
        using var host = new HeadlessHost();
        Preferences.SetFloat(VolumeControl.VOLUME_PREFS_KEY, float.NaN);
        var (_, slider, _) = Build(host);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Destroyed_control_no_longer_follows_the_slider()
    {
        using var host = new HeadlessHost();
        var (control, slider, _) = Build(host);
        Component.Destroy(control);
        host.Step();
        slider.Value = 0.75f;
        // A control still listening would have stored 0.5 for position 0.75; the 1 is left from
        // its start.
        Assert.Equal(1f, Preferences.GetFloat(VolumeControl.VOLUME_PREFS_KEY));
    }

    /// <summary>
    /// Position 0.501 is a level of 0.002, which would round to 0% and look like silence, so 1% is
    /// shown. Position 0.875 gives 0.75, and 0 is the left end, which is full again.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1f, "100%", false)]
    [InlineData("en-US", 0.25f, "50%", false)]
    [InlineData("en-US", 0.5f, "0%", true)]
    // Next to the centre but not silent: never shown as 0.
    [InlineData("en-US", 0.501f, "1%", false)]
    [InlineData("de-DE", 0.875f, "75 %", false)]
    [InlineData("fr-FR", 0f, "100 %", false)]
    public void The_start_window_shows_the_level_beside_the_slider_in_the_languages_form_and_silence_as_a_warning(string language, float position, string shown, bool warning)
    {
        // Set before the host loads the scene, so that the label's first text is already in this
        // language.
        Application.Language = System.Globalization.CultureInfo.GetCultureInfo(language);
        using var host = new HeadlessHost([Thumpmeter.Scenes.MainScene.DefinitionWithoutTutorial]);
        host.Step();
        var slider = SceneObject.FindFirst<VolumeControl>()!.volumeSlider!;
        var label = SceneObject.FindFirst<VolumeLevelText>()!.label!;
        // Checked before the slider moves: a first run starts at full level, and the label must
        // show it without waiting for a change.
        Assert.Equal(language == "en-US" ? "100%" : "100 %", Spaced(label.Text));

        slider.Value = position;

        Assert.Equal(shown, Spaced(label.Text));
        // Compares in both directions, so an audible level shown in the warning colour fails as
        // well.
        Assert.Equal(warning, label.Color == Thumpmeter.Views.Controls.SceneUi.Warning);
        // The centre of the slider is marked.
        Assert.NotNull(slider.Transform.Find("CentreMark"));
    }

    /// <summary>The text with the no-break spaces of the percent forms as plain spaces.</summary>
    private static string Spaced(string text) => text.Replace('\u00A0', ' ').Replace('\u202F', ' ');
}
