using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Audio;

public class SpectrumTests
{
    [Fact]
    public void Blackman_harris_window_is_the_true_four_term_window()
    {
        var w = SpectrumWindows.Create(FftWindow.BlackmanHarris, 2048);
        // The 3-term Blackman sometimes sold under this name starts at 6.9e-3; the 4-term window at 6.0e-5.
        Assert.Equal(6.0e-5, w[0], 1e-7);
        Assert.Equal(1.0, w[1024], 1e-6);
        Assert.Equal(w[1], w[2047], 1e-6);
    }

    [Theory]
    [InlineData(FftWindow.BlackmanHarris)]
    [InlineData(FftWindow.Rectangular)]
    [InlineData(FftWindow.Hanning)]
    public void A_sine_centred_on_a_bin_reads_its_amplitude(FftWindow window)
    {
        var samples = new float[2048];
        for (var n = 0; n < samples.Length; n++)
        {
            samples[n] = 0.25f * MathF.Sin(2 * MathF.PI * 100 * n / 2048f);
        }

        var spectrum = new float[1024];
        new SpectrumAnalyzer().Analyze(samples, spectrum, window);
        Assert.Equal(100, Signals.PeakBin(spectrum));
        Assert.Equal(0.25, spectrum[100], 1e-4);
        // Far from the tone the leakage of this window is below its side lobes.
        Assert.True(spectrum[300] < 0.25 * 1e-3);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(1000)]
    [InlineData(16384)]
    public void Bin_counts_other_than_powers_of_two_from_64_to_8192_are_refused(int bins)
    {
        Assert.Throws<ArgumentException>(() => new SpectrumAnalyzer().Analyze(new float[2 * bins], new float[bins], FftWindow.BlackmanHarris));
    }

    [Fact]
    public void Repeated_spectra_do_not_allocate()
    {
        var analyzer = new SpectrumAnalyzer();
        var samples = new float[2048];
        var spectrum = new float[1024];
        // Warm past the runtime's tiering too: a method recompiled mid-measurement was seen allocating once.
        for (var i = 0; i < 100; i++)
        {
            analyzer.Analyze(samples, spectrum, FftWindow.BlackmanHarris);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            analyzer.Analyze(samples, spectrum, FftWindow.BlackmanHarris);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Queries_of_one_source_between_two_blocks_share_one_transform_per_size_and_window()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("speaker").AddComponent<AudioSource>(s => { s.Clip = Signals.Sine(440, 0.5f, 1, 48000); s.Loop = true; });
        var other = new SceneObject("other").AddComponent<AudioSource>(s => { s.Clip = Signals.Sine(1000, 0.5f, 1, 48000); s.Loop = true; });
        source.Play();
        other.Play();
        host.Step(10);
        var analyzer = host.Audio.Spectrum;
        var first = new float[1024];
        var second = new float[1024];
        var small = new float[256];
        var before = analyzer.Transforms;

        // The sampler, a visual and eight overlay bands in one frame: one transform.
        for (var i = 0; i < 10; i++)
        {
            source.GetSpectrumData(i == 0 ? first : second, 0, FftWindow.BlackmanHarris);
        }

        Assert.Equal(1, analyzer.Transforms - before);
        Assert.Equal(first, second);

        // Another size, window or source is its own transform; then the next block of output is a new one.
        source.GetSpectrumData(small, 0, FftWindow.BlackmanHarris);
        source.GetSpectrumData(second, 0, FftWindow.Hanning);
        other.GetSpectrumData(second, 0, FftWindow.BlackmanHarris);
        source.GetSpectrumData(second, 0, FftWindow.BlackmanHarris);
        Assert.Equal(4, analyzer.Transforms - before);

        host.Step();
        source.GetSpectrumData(second, 0, FftWindow.BlackmanHarris);
        source.GetSpectrumData(second, 0, FftWindow.BlackmanHarris);
        Assert.Equal(5, analyzer.Transforms - before);
        Assert.NotEqual(first, second);
    }
}
