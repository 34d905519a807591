/*
 * Checks when AudioSourceExtension raises its play and stop events. Calls made through the
 * extension raise their event at once, while changes in the underlying source, such as a clip
 * running out, are noticed on a later host frame. Most tests record both events in a journal and
 * step the host to see when each one appears and that it is not repeated. The last test covers
 * muting through the mixer group.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Tests.BassTest;

public class AudioSourceExtensionTests
{
    /// <summary>
    /// Keeps both events in one list in the order raised, so an assertion also catches duplicates.
    /// It must be attached before the first Play or Stop, which raise their event immediately.
    /// </summary>
    private static List<string> Journal(AudioSourceExtension source)
    {
        var journal = new List<string>();
        source.OnPlay += () => journal.Add("play");
        source.OnStop += () => journal.Add("stop");
        return journal;
    }

    [Fact]
    public void A_clip_that_ends_raises_one_stop_in_the_first_frame_after_its_end()
    {
        using var host = new HeadlessHost();
        // 0.505 s at 48 kHz: its end falls inside the 31st frame of 1/60 s.
        var music = BassRig.Source("music", BassRig.Constant(0.1f, 0.505));
        var journal = Journal(music);
        music.Play();
        Assert.Equal(["play"], journal);

        // Thirty frames cover 0.5 s, just short of the end at 0.505 s; the next frame passes it
        // and reports the stop. The ten frames after that must add nothing.
        host.Step(30);
        Assert.Equal(["play"], journal);
        host.Step();
        Assert.Equal(["play", "stop"], journal);
        host.Step(10);
        Assert.Equal(["play", "stop"], journal);
    }

    /// <summary>
    /// Nothing can sound without a clip, but the caller still gets a matched pair of events: play
    /// from the call itself, stop from the next frame's check.
    /// </summary>
    [Fact]
    public void Play_without_a_clip_raises_play_at_once_and_stop_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var music = BassRig.Source("music");
        var journal = Journal(music);
        music.Play();
        Assert.Equal(["play"], journal);
        host.Step();
        Assert.Equal(["play", "stop"], journal);
    }

    /// <summary>
    /// The event comes from the call, not from a change of state. The following frames must not
    /// report the same stop again.
    /// </summary>
    [Fact]
    public void Stop_of_a_source_that_does_not_play_still_raises_stop_once()
    {
        using var host = new HeadlessHost();
        var music = BassRig.Source("music", BassRig.Constant(0.1f, 1));
        var journal = Journal(music);
        music.Stop();
        host.Step(3);
        Assert.Equal(["stop"], journal);
    }

    [Fact]
    public void Playback_the_platform_starts_by_itself_is_reported_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var music = BassRig.Source("music", BassRig.Constant(0.1f, 1));
        var journal = Journal(music);
        // Goes past the extension to the platform source, so no event is raised until the next
        // frame notices that the source is playing.
        music.Source.Play();
        Assert.Empty(journal);
        host.Step();
        Assert.Equal(["play"], journal);
    }

    /// <summary>
    /// Muting writes -80 dB to the volume parameter and unmuting writes 0 dB. The value is read
    /// from the microphone mixer because the source was built in that mixer's group.
    /// </summary>
    [Theory]
    [InlineData(true, -80f)]
    [InlineData(false, 0f)]
    public void Mixer_mute_sets_the_volume_of_the_source_group_mixer(bool mute, float db)
    {
        using var host = new HeadlessHost();
        var mic = BassRig.Source("mic", null, host.Audio.MicrophoneGroup);
        mic.SetMixerMuteState(mute);
        Assert.True(host.Audio.MicrophoneMixer.GetFloat(AudioSourceExtension.VOLUME_PARAM_NAME, out var value));
        Assert.Equal(db, value);
    }
}
