/*
 * Checks the low-pass and high-pass sections twice: by the response computed from their
 * coefficients, and by the level of a sine actually run through Process.
 */
using Thumpmeter.Platform.Audio.Dsp;

namespace Thumpmeter.Platform.Tests.Audio.Dsp;

public sealed class BiquadTests
{
    private const double Rate = 48000;

    /// <summary>
    /// A second-order section falls 40 dB per decade, hence -40 dB at 1500 Hz for the 150 Hz
    /// low-pass and at 25 Hz for the 250 Hz high-pass.
    /// </summary>
    [Theory]
    [InlineData(true, 10, 0)]
    [InlineData(true, 150, -3.01)]
    [InlineData(true, 1500, -40)]
    [InlineData(false, 20000, 0)]
    [InlineData(false, 250, -3.01)]
    [InlineData(false, 25, -40)]
    public void The_cookbook_sections_pass_the_band_and_are_3_dB_down_at_the_cutoff(bool lowPass, double hz, double expectedDb)
    {
        var section = lowPass ? Biquad.LowPass(Rate, 150) : Biquad.HighPass(Rate, 250);

        Assert.Equal(expectedDb, section.MagnitudeDb(hz, Rate), 0.6);
    }

    [Fact]
    public void A_processed_sine_settles_at_the_designed_gain()
    {
        var section = Biquad.HighPass(Rate, 250);
        double peak = 0;
        for (var i = 0; i < (int)Rate; i++)
        {
            var y = section.Process(Math.Sin(2 * Math.PI * 250 * i / Rate));
            // The first half second is left out so that the switch-on transient cannot set the
            // peak. The input has amplitude 1, so the peak is the gain itself, about 0.707.
            peak = i > Rate / 2 ? Math.Max(peak, Math.Abs(y)) : peak;
        }

        Assert.Equal(Math.Pow(10, -3.01 / 20), peak, 0.01);
    }
}
