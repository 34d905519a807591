/*
 * Plays sines through mixer groups in a headless host and measures the RMS of the final mix, to
 * show how a volume in dB becomes a gain. The parent and child case needs no host and reads
 * EffectiveGain directly.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// The expected gain is 10^(dB/20), held to at most 10: +40 dB would give 100 but yields 10.
    /// NaN and −∞ must come out silent.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.0)]
    [InlineData(-6.0206f, 0.5)]
    [InlineData(-80f, 0.0)]
    [InlineData(-120f, 0.0)]
    [InlineData(float.NegativeInfinity, 0.0)]
    [InlineData(float.NaN, 0.0)]
    [InlineData(40f, 10.0)]
    public void Group_volume_in_db_scales_what_the_speakers_get(float db, double gain)
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("music").AddComponent<AudioSource>();
        // The amplitude is low so that the largest gain, 10, reaches only 0.5 and the mix stays
        // within full scale.
        source.Clip = Signals.Sine(440, 0.05f, 2, 48000);
        source.OutputAudioMixerGroup = host.Audio.MusicGroup;
        Assert.True(host.Audio.MusicMixer.SetFloat(AudioSystem.VolumeParameter, db));
        source.Play();
        host.Step(10);

        var mix = new float[4800];
        host.Audio.GetOutputData(mix, 0);
        Assert.Equal(0.05 / Math.Sqrt(2) * gain, Signals.Rms(mix), 0.0005);
        Assert.True(host.Audio.MusicMixer.GetFloat(AudioSystem.VolumeParameter, out var stored));
        // The parameter reads back as it was set, even for 40 or NaN, where the gain applied
        // differs.
        Assert.Equal(db, stored);
    }

    [Fact]
    public void Microphone_group_is_silent_by_default_and_unknown_parameters_are_refused()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("mic playback").AddComponent<AudioSource>();
        source.Clip = Signals.Sine(440, 0.5f, 2, 48000);
        source.OutputAudioMixerGroup = host.Audio.MicrophoneGroup;
        source.Play();
        host.Step(10);

        var mix = new float[4800];
        host.Audio.GetOutputData(mix, 0);
        // There is no tolerance here, so −80 dB has to mean a gain of exactly zero and not 0.0001.
        Assert.Equal(0, Signals.Rms(mix));
        var tap = new float[4800];
        source.GetOutputData(tap, 0);
        // The source's own output is taken ahead of the group's volume: 0.5 / √2 = 0.35 although
        // the mix is silent.
        Assert.True(Signals.Rms(tap) > 0.3);
        Assert.True(host.Audio.MicrophoneMixer.GetFloat("Volume", out var level));
        Assert.Equal(-80f, level);
        Assert.False(host.Audio.MicrophoneMixer.SetFloat("Pitch", 1f));
        Assert.False(host.Audio.MicrophoneMixer.GetFloat("Pitch", out _));
    }

    [Fact]
    public void Child_group_follows_its_parent()
    {
        var mixer = new AudioMixer("m");
        var child = mixer.AddGroup("child");
        mixer.ExposeVolume("Master", mixer.Master);
        mixer.ExposeVolume("Child", child);
        mixer.SetFloat("Master", -6.0206f);
        mixer.SetFloat("Child", -6.0206f);
        Assert.Equal(0.25f, child.EffectiveGain, 4);
        // Clearing takes the master back to unity gain, and the child keeps its own 0.5.
        mixer.ClearFloat("Master");
        Assert.Equal(0.5f, child.EffectiveGain, 4);
    }
}
