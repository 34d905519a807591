/*
 * Checks the resampling kernel and the stream built on it. One test sends a sine through
 * StreamResampler in blocks of 1000 samples and compares its level with the input in decibels; the
 * other checks the kernel's reduced rate ratio and that the taps of each phase sum to 1, so a
 * constant signal keeps its level.
 */
using Thumpmeter.Platform.Audio.Dsp;

namespace Thumpmeter.Platform.Tests.Audio;

public class ResamplerTests
{
    [Theory]
    [InlineData(44100, 48000, 40, 0.01)]
    [InlineData(44100, 48000, 100, 0.01)]
    [InlineData(44100, 48000, 250, 0.01)]
    [InlineData(44100, 48000, 10000, 0.1)]
    [InlineData(48000, 44100, 60, 0.01)]
    [InlineData(48000, 44100, 10000, 0.1)]
    [InlineData(22050, 48000, 80, 0.01)]
    [InlineData(96000, 44100, 80, 0.01)]
    public void Conversion_keeps_the_level_of_bass_exactly_and_of_treble_closely(int from, int to, double hz, double toleranceDb)
    {
        var resampler = new StreamResampler(ResampleKernel.For(from, to));
        var output = new List<float>();
        var block = new float[1000];
        // Runs on across blocks, so the sine has no jump at a block seam.
        var t = 0L;
        while (output.Count < to)
        {
            for (var n = 0; n < block.Length; n++, t++)
            {
                block[n] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * t / from));
            }

            output.AddRange(resampler.Process(block).ToArray());
        }

        // Whole periods, after the start-up of the filter: the RMS of a sine of amplitude 0.5.
        var periods = (int)(hz * 0.5);
        // At 40 Hz and 48000 output samples a second, 20 periods span 24000 samples; with the
        // 12000 skipped, that fits in the second of output collected.
        var span = (int)Math.Round(periods * to / hz);
        var rms = Signals.Rms(output.Skip(to / 4).Take(span).ToArray());
        Assert.Equal(0, 20 * Math.Log10(rms / (0.5 / Math.Sqrt(2))), toleranceDb);
    }

    [Theory]
    [InlineData(44100, 48000, 147, 160)]
    [InlineData(48000, 44100, 160, 147)]
    [InlineData(48000, 48000, 1, 1)]
    public void The_rate_ratio_is_exact(int from, int to, int step, int phases)
    {
        var kernel = ResampleKernel.For(from, to);
        Assert.Equal((step, phases), (kernel.Step, kernel.Phases));
        for (var p = 0; p < kernel.Phases; p++)
        {
            Assert.Equal(1.0, kernel.Mono.AsSpan(p * kernel.Taps, kernel.Taps).ToArray().Sum(c => (double)c), 1e-5);
        }
    }
}
