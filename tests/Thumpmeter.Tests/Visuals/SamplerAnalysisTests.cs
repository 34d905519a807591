/*
 * Checks what AudioSampler derives from its sources: waveform samples, RMS, band spectra, binning,
 * normalising and the debug overlay. The signal tests play synthetic clips whose levels are known
 * exactly, step a HeadlessHost so that audio advances, and then query the sampler by source index.
 * Binning and normalising are static and are tested on plain arrays without a host. The Sampler
 * helper builds the component and also serves the beat detection tests.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Tests.BassTest;

namespace Thumpmeter.Tests.Visuals;

public class SamplerAnalysisTests
{
    /// <summary>
    /// Sources keep the order in which they are passed, and that position is the index used in
    /// later queries.
    /// </summary>
    internal static AudioSampler Sampler(params AudioSource[] sources) =>
        new SceneObject("sampler").AddComponent<AudioSampler>(s => s.audioSources.AddRange(sources));

    [Fact]
    public void Waveform_and_rms_keep_the_signal_scale_times_volume_and_are_silent_when_muted()
    {
        using var host = new HeadlessHost();
        var negative = BassRig.Source("negative", BassRig.Constant(-0.5f, 2)).Source;
        var sine = BassRig.Source("sine", BassRig.Sine(441, 0.5f, 2, 48000)).Source;
        var sampler = Sampler(negative, sine);
        negative.Play();
        sine.Play();
        host.Step(10);

        // Volume, and later mute, change without another step, so the sampler has to apply them
        // when it is read. The constant -0.5 at half volume gives -0.25, and the last argument
        // turns that into its magnitude.
        negative.Volume = 0.5f;
        Assert.All(sampler.GetAudioSamples(0, 8, false), v => Assert.Equal(-0.25f, v, 5));
        Assert.All(sampler.GetAudioSamples(0, 8, true), v => Assert.Equal(0.25f, v, 5));
        Assert.Equal(8, sampler.GetAudioSamples(0, 8, true).Length);
        Assert.Equal(0.25f, sampler.GetRMS(0), 4);
        Assert.Equal(0.5f / MathF.Sqrt(2), sampler.GetRMS(1), 2);
        // At 48 kHz, 1024 samples cover about nine cycles of 441 Hz, enough for the extremes to
        // come within 0.01 of the amplitude.
        var wave = sampler.GetAudioSamples(1, 1024, false);
        Assert.InRange(wave.Max(), 0.49f, 0.5f);
        Assert.InRange(wave.Min(), -0.5f, -0.49f);

        negative.Mute = true;
        Assert.All(sampler.GetAudioSamples(0, 16, false), v => Assert.Equal(0f, v));
        Assert.Equal(0f, sampler.GetRMS(0));
    }

    [Fact]
    public void Band_spectrum_is_the_bands_bins_scaled_to_a_largest_of_one()
    {
        using var host = new HeadlessHost(audio: () => new AudioSystem(new LockstepOutput(48000)));
        var music = BassRig.Source("music", BassRig.Sine(140, 0.3f, 2, 48000)).Source;
        var sampler = Sampler(music);
        music.Play();
        host.Step(20);
        music.Volume = 0.4f;

        var spectrum = new float[1024];
        music.GetSpectrumData(spectrum, 0, FftWindow.BlackmanHarris);
        // With 1024 bins up to 24 kHz, each is about 23.4 Hz wide. The slice ends before bin 11,
        // leaving the nine bins 2 to 10, from roughly 47 to 234 Hz, with the 140 Hz tone near bin
        // 6. Asking for nine bins below therefore needs no regrouping, and dividing by the largest
        // cancels the volume of 0.4.
        var bins = spectrum[2..11];
        var expected = bins.Select(v => v / bins.Max()).ToArray();
        var data = sampler.GetFrequencyData(0, FrequencyRange.Bass, 9, false);
        Assert.Equal(expected.Length, data.Length);
        for (var i = 0; i < 9; i++)
        {
            Assert.Equal(expected[i], data[i], 4);
        }

        Assert.Equal(1f, data.Max(), 5);
        // Fewer bins than asked for are stretched, the shape and the peak of one kept.
        var stretched = sampler.GetFrequencyData(0, FrequencyRange.Bass, 36, true);
        Assert.Equal(36, stretched.Length);
        Assert.InRange(stretched.Max(), 0.999f, 1f);
        Assert.All(stretched, v => Assert.InRange(v, 0f, 1f));
    }

    [Fact]
    public void Muted_band_spectrum_is_zeros_with_a_warning_on_every_call()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var music = BassRig.Source("music", BassRig.Sine(100, 0.5f, 2)).Source;
        var sampler = Sampler(music);
        music.Play();
        host.Step(5);
        music.Mute = true;

        Assert.Equal(new float[6], sampler.GetFrequencyData(0, FrequencyRange.Bass, 6, true));
        // The second call shows that the warning is repeated rather than logged once per source.
        sampler.GetFrequencyData(0, FrequencyRange.Bass, 6, true);
        Assert.Equal(["warning: Audio Source: 0 is muted", "warning: Audio Source: 0 is muted"], log.Texts(LogType.Warning));
    }

    [Fact]
    public void Silent_unmuted_source_gives_a_flat_zero_spectrum_not_nan()
    {
        using var host = new HeadlessHost();
        // The largest bin of this clip is zero, so plain division by it would give 0 / 0; the
        // result must be zeros instead.
        var silent = BassRig.Source("silent", BassRig.Constant(0f, 2)).Source;
        var sampler = Sampler(silent);
        silent.Play();
        host.Step(5);
        Assert.All(sampler.GetFrequencyData(0, FrequencyRange.Bass, 36, false), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// In the first row 0, 1, 2 average to 1 and 15, 16, 17 to 16, while 18 and 19 are dropped. In
    /// the second, five outputs fall at positions 0, 0.5, 1, 1.5 and 2 along the three inputs. A
    /// single value is repeated, and an empty input yields zeros.
    /// </summary>
    public static TheoryData<float[], int, float[]> Binning => new()
    {
        // Longer: means of groups of floor(20 / 6) = 3, the last two inputs ignored.
        { Enumerable.Range(0, 20).Select(i => (float)i).ToArray(), 6, [1, 4, 7, 10, 13, 16] },
        // Shorter: stretched along the input's polyline.
        { [0, 1, 0], 5, [0, 0.5f, 1, 0.5f, 0] },
        { [3], 4, [3, 3, 3, 3] },
        { [], 3, [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Binning))]
    public void Binning_groups_longer_and_stretches_shorter_inputs(float[] input, int bins, float[] expected)
    {
        var result = AudioSampler.GetBinnedArray(input, bins);
        Assert.Equal(expected.Length, result.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], result[i], 5);
        }
    }

    [Fact]
    public void Binning_keeps_an_equal_length_input_and_normalising_divides_by_the_largest_magnitude()
    {
        float[] input = [-2, 1, 0.5f];
        // An input that already has the right length comes back as the same array, so writing to
        // the result would change the caller's data. Normalising leaves its input alone and keeps
        // signs: the divisor is 2, the magnitude of -2.
        Assert.Same(input, AudioSampler.GetBinnedArray(input, 3));
        Assert.Equal([-1f, 0.5f, 0.25f], AudioSampler.NormalizeArray(input));
        Assert.Equal([-2f, 1f, 0.5f], input);
        Assert.Equal(new float[3], AudioSampler.NormalizeArray(new float[3]));
    }

    [Fact]
    public void Debug_overlay_draws_a_labelled_bar_per_band_for_each_source_only_while_on()
    {
        using var host = new HeadlessHost(audio: () => new AudioSystem(new LockstepOutput(48000)));
        host.ScreenSize = new System.Numerics.Vector2(960, 540);
        var music = BassRig.Source("music", BassRig.Sine(100, 0.5f, 2, 48000)).Source;
        var sampler = Sampler(music);
        music.Play();
        host.Step(5);
        Assert.Empty(host.Renderer.List.OfType<Thumpmeter.Platform.Rendering.TextCommand>());

        sampler.debug = true;
        host.Step();
        var texts = host.Renderer.List.OfType<Thumpmeter.Platform.Rendering.TextCommand>().Select(t => t.Text).ToList();
        // The 60-unit label box wraps the source's label onto two rows.
        Assert.Contains("Source: 0", string.Join(" ", texts).Replace("  ", " "));
        Assert.All(sampler.debugLables, label => Assert.Contains(label, texts));
        // Each band shows ten times its level, capped at 0.5, with three decimals.
        var bass = Math.Clamp(sampler.GetFrequencyVol(0, FrequencyRange.Bass) * 10f, 0f, 0.5f);
        // The level is read with no step since the overlay was drawn, so both describe the same
        // audio. A level of 0.03 would show as 0.300, and 0.08 as 0.500 because of the cap.
        Assert.Contains(bass.ToString("F3", System.Globalization.CultureInfo.InvariantCulture), texts);
        Assert.Equal(8, host.Renderer.List.OfType<Thumpmeter.Platform.Rendering.QuadCommand>().Count(q => q.Texture == sampler.drawTexture));
    }
}
