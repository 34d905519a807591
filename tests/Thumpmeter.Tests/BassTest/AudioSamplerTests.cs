/*
 * Checks how frequency bands are measured from a source's spectrum: AudioSampler maps a band to
 * spectrum bins and averages them, and AudioEventListener stores the level of each physics step.
 * The Sampler helper builds a sampler around given sources, and the tests play sine clips and step
 * the host so that the spectrum fills before it is read. Some tests choose the output rate,
 * because the width of a bin depends on it.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Tests.BassTest;

public class AudioSamplerTests
{
    /// <summary>
    /// The sources are added in the configuring callback, before the sampler is activated, so it
    /// does not log its complaint about having none.
    /// </summary>
    private static AudioSampler Sampler(params AudioSource[] sources) =>
        new SceneObject("sampler").AddComponent<AudioSampler>(s => s.audioSources.AddRange(sources));

    /// <summary>
    /// The spectrum reaches up to half the output rate, so a lower rate makes each bin narrower and
    /// moves a fixed frequency to a higher bin. The upper edge of Bass is bin 10 at 48000 Hz but
    /// bin 11 at 44100 Hz.
    /// </summary>
    [Theory]
    [InlineData(48000, FrequencyRange.Bass, 2, 10)]
    [InlineData(44100, FrequencyRange.Bass, 2, 11)]
    [InlineData(48000, FrequencyRange.SubBase, 0, 2)]
    [InlineData(32000, FrequencyRange.Decibal, 0, 1280)]
    public void Band_bins_follow_the_output_rate(int rate, FrequencyRange range, int first, int last)
    {
        using var host = new HeadlessHost(audio: () => new AudioSystem(new LockstepOutput(rate)));
        var sampler = Sampler(BassRig.Source("music").Source);
        host.Step();
        Assert.Equal(rate / 2f, sampler.fMax);
        Assert.Equal((first, last), AudioSampler.BandBins(range, sampler.samplesToTake, sampler.fMax));
    }

    /// <summary>
    /// At 32000 Hz the widest band covers bins 0 to 1280, but the spectrum has only 1024. The
    /// missing bins add nothing to the sum, yet the divisor stays 1281, so the level comes out
    /// lower than a plain average of the existing bins.
    /// </summary>
    [Fact]
    public void Bins_past_the_spectrum_are_skipped_but_still_divide_the_sum()
    {
        using var host = new HeadlessHost(audio: () => new AudioSystem(new LockstepOutput(32000)));
        var music = BassRig.Source("music", BassRig.Sine(1000, 0.5f, 2, 32000)).Source;
        var sampler = Sampler(music);
        music.Play();
        host.Step(20);

        var spectrum = new float[1024];
        music.GetSpectrumData(spectrum, 0, FftWindow.BlackmanHarris);
        Assert.Equal(spectrum.Sum() / 1281f, sampler.GetFrequencyVol(0, FrequencyRange.Decibal), 5);
        // A value outside the table is the band (0, 0): bin 0 alone.
        Assert.Equal(spectrum[0], sampler.GetFrequencyVol(0, (FrequencyRange)99), 6);
    }

    /// <summary>
    /// A 100 Hz tone lies in the Bass band and leaves High below a thousandth of it. The host is
    /// not stepped between the readings, so they use the same audio and volume 0.5 gives exactly
    /// half.
    /// </summary>
    [Fact]
    public void Band_level_is_scaled_by_volume_and_zero_when_muted()
    {
        using var host = new HeadlessHost();
        var music = BassRig.Source("music", BassRig.Sine(100, 0.5f, 2)).Source;
        var sampler = Sampler(music);
        music.Play();
        host.Step(20);
        var full = sampler.GetFrequencyVol(0, FrequencyRange.Bass);
        Assert.True(full > 0.05f, $"level {full}");
        Assert.True(sampler.GetFrequencyVol(0, FrequencyRange.High) < full * 1e-3f);

        music.Volume = 0.5f;
        Assert.Equal(full * 0.5f, sampler.GetFrequencyVol(0, FrequencyRange.Bass), 5);
        music.Mute = true;
        Assert.Equal(0f, sampler.GetFrequencyVol(0, FrequencyRange.Bass));
    }

    /// <summary>
    /// These readings can happen on every frame, so an allocation in them would feed the garbage
    /// collector constantly. The counter covers the current thread only, and the first loop keeps
    /// one-time costs out of the measurement.
    /// </summary>
    [Fact]
    public void Readings_reuse_their_buffers()
    {
        using var host = new HeadlessHost();
        var gate = BassRig.Source("music", BassRig.Sine(100, 0.5f, 2));
        var sampler = Sampler(gate.Source);
        var volume = new SceneObject("volume").AddComponent<AudioVolumeDataListener>(l => l.audioSourceS = gate);
        gate.Play();
        host.Step(5);
        // Warm past the runtime's tiering, then measure.
        for (var i = 0; i < 100; i++)
        {
            sampler.GetFrequencyVol(0, FrequencyRange.Bass);
            volume.GetValue();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            sampler.GetFrequencyVol(0, FrequencyRange.Bass);
            volume.GetValue();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Sampler_takes_its_own_source_registers_while_active_and_complains_without_one()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var obj = new SceneObject("with source");
        var own = obj.AddComponent<AudioSource>();
        // Added without a configured source, the sampler picks up the AudioSource on its own
        // object and becomes the static instance.
        var sampler = obj.AddComponent<AudioSampler>();
        Assert.Same(own, Assert.Single(sampler.audioSources));
        Assert.Same(sampler, AudioSampler.instance);

        // A sampler with no source logs the error and does not take the static instance from the
        // first one. Deactivating the first then clears the instance.
        new SceneObject("bare").AddComponent<AudioSampler>();
        Assert.Equal(["Error! no audio sources attached to AudioSampler"], log.Texts(LogType.Error));
        Assert.Same(sampler, AudioSampler.instance);
        obj.SetActive(false);
        Assert.Null(AudioSampler.instance);
    }

    /// <summary>
    /// Each 0.02 s frame makes one physics step and writes one slot, so 45 steps wrap the 40 slots
    /// once: the next index is 45 - 40 = 5 and the newest level sits in slot 4. Slots 5 to 39 still
    /// hold steps 6 to 40.
    /// </summary>
    [Fact]
    public void Tracker_keeps_the_band_level_of_each_physics_step_in_a_ring()
    {
        using var host = new HeadlessHost();
        var music = BassRig.Source("music", BassRig.Sine(100, 0.5f, 5)).Source;
        Sampler(music);
        var tracker = new SceneObject("tracker").AddComponent<AudioEventListener>(t => t.frequencyRange = FrequencyRange.Bass);
        Assert.Equal(40, tracker.sampleBuffer.Length);
        Assert.Equal(FrequencyRange.Decibal, new SceneObject("default").AddComponent<AudioEventListener>().frequencyRange);

        music.Play();
        host.Step(45, 0.02f);
        Assert.Equal(5, tracker.index);
        Assert.True(tracker.frequency > 0.05f);
        Assert.Equal(tracker.frequency, tracker.sampleBuffer[4]);
        Assert.All(tracker.sampleBuffer.Skip(5), v => Assert.True(v > 0.05f));
    }
}
