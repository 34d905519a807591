/*
 * Checks the sweep analyser against a filter whose response can be calculated, with the measured
 * and designed curves smoothed alike so that smoothing cannot cause a difference.
 */
using Thumpmeter.Platform.Audio.Cabin;
using Thumpmeter.Platform.Audio.Dsp;
using static Thumpmeter.Platform.Tests.Audio.Cabin.CabinSignals;

namespace Thumpmeter.Platform.Tests.Audio.Cabin;

public class CabinAnalyzerTests
{
    [Theory]
    [InlineData(OctaveSmoothing.Twelfth, 0)]
    [InlineData(OctaveSmoothing.Twelfth, 480)]
    [InlineData(OctaveSmoothing.Third, 77)]
    [InlineData(OctaveSmoothing.None, 0)]
    public void A_peak_of_6_dB_at_50_Hz_is_measured_as_the_filter_smoothed_the_same_way(OctaveSmoothing smoothing, int delay)
    {
        var sweep = new LogSweep(Rate);
        Biquad[] filters = [Peak(50, 6, 4)];
        var response = new CabinAnalyzer(sweep).Analyze(Record(sweep, filters, delay), sweep.SilenceLength);

        Assert.Equal(delay / (double)Rate, response.ArrivalSeconds, 3);
        // Subtracting 10·log10(2), about 3.01 dB, is the step from a sine's peak level to its RMS
        // level.
        var offset = sweep.LevelDb - 10 * Math.Log10(2);
        foreach (var point in response.Points(smoothing).Where(p => p.Hz is >= 20 and <= 200))
        {
            var designed = SmoothedDb(filters, point.Hz, smoothing, response.Spectrum.BinHz) + offset;
            Assert.True(Math.Abs(point.Db - designed) <= 0.5, $"{point.Hz:0.0} Hz: measured {point.Db:0.00} dB, designed {designed:0.00} dB");
            Assert.True(point.SnrDb > 60, $"{point.Hz:0.0} Hz: SNR {point.SnrDb:0.0} dB in a clean recording");
        }

        // Unsmoothed, because averaging with the lower neighbouring bins would pull the top of the
        // peak below its full 6 dB.
        var at50 = response.At(50, OctaveSmoothing.None);
        Assert.Equal(offset + 6, at50.Db, 1);
    }
}
