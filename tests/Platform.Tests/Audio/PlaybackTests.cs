/*
 * Plays synthesised sines through an AudioSource in a HeadlessHost and checks pitch, level, the
 * end of a clip, looping, stopping, volume, mute and disabling. Each test creates the host before
 * the source, calls Play, and then steps whole frames, because the audio moves on only with the
 * steps. Results are read from the source's own output (the tap), from the host's mix, or from
 * IsPlaying. A full-level sine of amplitude 0.5 has an RMS of 0.5 / sqrt(2), about 0.354.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Audio;

public class PlaybackTests
{
    private static AudioSource NewSource(AudioClip? clip)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Theory]
    [InlineData(44100, 1031.25)]
    [InlineData(44100, 86.1328125)]
    [InlineData(22050, 1031.25)]
    [InlineData(96000, 1031.25)]
    [InlineData(48000, 1031.25)]
    public void Clip_at_another_rate_keeps_its_pitch_and_level(int clipRate, double hz)
    {
        using var host = new HeadlessHost();
        var source = NewSource(Signals.Sine(hz, 0.5f, 2, clipRate, channels: 2));
        source.Play();
        // Thirty steps render 24000 frames at 48 kHz, so the spectrum and the 16384 samples read
        // below hold the sine and not the silence before it.
        host.Step(30);

        var spectrum = new float[1024];
        source.GetSpectrumData(spectrum, 0, FftWindow.BlackmanHarris);
        // At 48 kHz a bin is 23.4375 Hz wide: 1031.25 Hz is bin 44 and 86.13 Hz lies between bins 3 and 4.
        var expected = (int)Math.Round(hz / (48000.0 / 2048));
        // 86.1328125 Hz gives 3.675, which rounds to 4. Without rate conversion the peak would
        // move: 1031.25 Hz at 44.1 kHz would sound at about 1122 Hz, bin 48.
        Assert.Equal(expected, Signals.PeakBin(spectrum));
        if (expected == 44)
        {
            // Centred on a bin, a sine reads its amplitude there.
            Assert.Equal(0.5, spectrum[44], 0.002);
        }

        var output = new float[16384];
        source.GetOutputData(output, 1);
        Assert.Equal(0.5 / Math.Sqrt(2), Signals.Rms(output), 0.002);
    }

    /// <summary>
    /// One step renders 800 frames: 24000 end exactly with step 30, while 24010 leave ten frames
    /// for step 31.
    /// </summary>
    [Theory]
    [InlineData(24000, 30)]
    [InlineData(24010, 31)]
    public void Is_playing_turns_false_in_the_first_frame_whose_audio_passes_the_end(int frames, int framesToEnd)
    {
        using var host = new HeadlessHost();
        var source = NewSource(Signals.Sine(440, 0.5f, frames / 48000.0, 48000));
        source.Play();
        Assert.True(source.IsPlaying);

        host.Step(framesToEnd - 1);
        Assert.True(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_clip_never_ends_and_stop_silences_the_tap()
    {
        using var host = new HeadlessHost();
        // The loop is 4800 frames, or 44 whole periods of 440 Hz, so its seam is smooth and the
        // 4800 samples read below give an exact RMS.
        var source = NewSource(Signals.Sine(440, 0.5f, 0.1, 48000));
        source.Loop = true;
        source.Play();
        host.Step(60);
        Assert.True(source.IsPlaying);
        var output = new float[4800];
        source.GetOutputData(output, 0);
        Assert.Equal(0.5 / Math.Sqrt(2), Signals.Rms(output), 0.001);

        source.Stop();
        Assert.False(source.IsPlaying);
        // Two steps render 1600 frames, the length of the array read next; a longer array would
        // reach back into the sine.
        host.Step(2);
        var latest = new float[1600];
        source.GetOutputData(latest, 0);
        Assert.All(latest, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Play_without_a_clip_does_not_play_and_changing_the_clip_stops_playback()
    {
        using var host = new HeadlessHost();
        var source = NewSource(null);
        source.Play();
        Assert.False(source.IsPlaying);

        source.Clip = Signals.Sine(440, 0.5f, 1, 48000);
        source.Play();
        host.Step();
        Assert.True(source.IsPlaying);
        // The setter itself stops playback: no step runs before the check.
        source.Clip = Signals.Sine(220, 0.5f, 1, 48000);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Mute_and_volume_act_on_the_mix_but_not_on_the_tap()
    {
        using var host = new HeadlessHost();
        var source = NewSource(Signals.Sine(440, 0.5f, 2, 48000));
        source.Volume = 0.5f;
        source.Play();
        host.Step(10);
        var tap = new float[4800];
        var mix = new float[4800];
        source.GetOutputData(tap, 0);
        host.Audio.GetOutputData(mix, 0);
        Assert.Equal(Signals.Rms(tap) * 0.5, Signals.Rms(mix), 4);

        source.Mute = true;
        // Ten steps render 8000 frames, more than the 4800 read, so no unmuted audio is left in
        // the mix that is measured.
        host.Step(10);
        source.GetOutputData(tap, 0);
        host.Audio.GetOutputData(mix, 0);
        Assert.Equal(0.5 / Math.Sqrt(2), Signals.Rms(tap), 0.001);
        Assert.Equal(0, Signals.Rms(mix), 6);
    }

    [Fact]
    public void Disabling_the_source_stops_it()
    {
        using var host = new HeadlessHost();
        var source = NewSource(Signals.Sine(440, 0.5f, 2, 48000));
        source.Play();
        host.Step();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Audio.VoiceCount);
    }
}
