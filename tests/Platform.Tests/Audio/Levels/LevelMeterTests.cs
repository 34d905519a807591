/*
 * Checks the chain from a spectrum to a displayed level: C weighting, the 20 to 200 Hz band sum,
 * the microphone correction, and the averages over time. BandLevelMeter turns one spectrum into a
 * Z and a C reading; LevelSeries collects such readings with their durations into segments and an
 * overall Leq. The spectra come from LevelSignals, whose bins are about 2.93 Hz wide. A double as
 * the last argument of Assert.Equal is a tolerance, an integer a number of decimals.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Levels;
using static Thumpmeter.Platform.Tests.Audio.Levels.LevelSignals;

namespace Thumpmeter.Platform.Tests.Audio.Levels;

public class LevelMeterTests
{
    [Theory]
    // Values of the IEC 61672-1 table (rounded to 0.1 dB there).
    [InlineData(20, -6.2)]
    [InlineData(31.5, -3.0)]
    [InlineData(50, -1.3)]
    [InlineData(63, -0.8)]
    [InlineData(100, -0.3)]
    [InlineData(1000, 0.0)]
    [InlineData(8000, -3.0)]
    [InlineData(10000, -4.4)]
    public void C_weighting_follows_the_standard_table(double hz, double db)
    {
        Assert.Equal(db, Weightings.GainDb(FrequencyWeighting.C, hz), 0.1);
        Assert.Equal(0, Weightings.GainDb(FrequencyWeighting.Z, hz));
    }

    /// <summary>
    /// The C column is the Z level plus the weighting at that frequency, such as −20 − 1.3 = −21.3
    /// at 50 Hz. 50 Hz falls near the centre of bin 17, 40 Hz between bins 13 and 14 (13.65), so
    /// the meter must gather the power the window spreads over neighbouring bins.
    /// </summary>
    [Theory]
    [InlineData(50, -20, -20.0, -21.3)]
    [InlineData(40, -6, -6.0, -8.0)]
    [InlineData(123.4, -40, -40.0, -40.2)]
    [InlineData(181.7, -3, -3.0, -3.1)]
    public void A_sine_in_the_band_reads_its_level_wherever_it_falls_between_bins(double hz, double dbfs, double z, double c)
    {
        var meter = new BandLevelMeter(20, 200, FftWindow.BlackmanHarris);
        foreach (var phase in new[] { 0, 1.1, 2.9 })
        {
            var reading = meter.Measure(Spectrum(Sine(hz, dbfs, phase)), BinHz);
            Assert.Equal(z, reading.ZDbfs, 0.1);
            Assert.Equal(c, reading.CDbfs, 0.15);
        }
    }

    [Fact]
    public void Tones_outside_the_band_and_silence_do_not_count()
    {
        var meter = new BandLevelMeter(20, 200, FftWindow.BlackmanHarris);
        Assert.True(meter.Measure(Spectrum(Sine(1000, 0)), BinHz).ZDbfs < -90);
        // An all-zero spectrum has no logarithm, so the meter returns exactly its floor.
        Assert.Equal(BandLevelMeter.FloorDbfs, meter.Measure(new float[Bins], BinHz).ZDbfs);
        // Two tones in the band add as powers: two equal tones read 3 dB more than one.
        var two = meter.Measure(Spectrum(t => Sine(50, -20)(t) + Sine(120, -20)(t)), BinHz);
        Assert.Equal(-17.0, two.ZDbfs, 0.1);
    }

    [Fact]
    public void The_response_correction_is_applied_per_bin_and_the_offset_makes_dB_SPL()
    {
        var calibration = new MicrophoneCalibration
        {
            OffsetDb = 120,
            Response = new ResponseCorrection([(20, 0), (50, 3), (100, 0)]),
        };
        // The microphone reads 3 dB too high at 50 Hz, so the deviation is subtracted: −20 − 3 =
        // −23 dBFS, and the offset makes that 97 dB SPL. C weighting takes off another 1.3 dB.
        var meter = new BandLevelMeter(20, 200, FftWindow.BlackmanHarris) { Calibration = calibration };
        var at50 = meter.Measure(Spectrum(Sine(50, -20)), BinHz);
        Assert.Equal(-23.0, at50.ZDbfs, 0.2);
        Assert.Equal(97.0, BandLevelMeter.ToSpl(at50.ZDbfs, calibration), 0.2);
        Assert.Equal(95.7, BandLevelMeter.ToSpl(at50.CDbfs, calibration), 0.25);
        // Above the file's last point its last value (0 dB) holds.
        Assert.Equal(-20.0, meter.Measure(Spectrum(Sine(150, -20)), BinHz).ZDbfs, 0.1);
        Assert.Equal(-20.0, BandLevelMeter.ToSpl(-20.0, MicrophoneCalibration.None));
    }

    /// <summary>
    /// 28.2843 Hz is 20·√2, halfway between 20 and 40 Hz on a log axis, hence half of 6 dB. On a
    /// linear axis it would give about 2.5 dB.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(20, 0)]
    [InlineData(28.2843, 3)]
    [InlineData(40, 6)]
    [InlineData(80, 4)]
    [InlineData(113.137, 3)]
    [InlineData(160, 2)]
    [InlineData(20000, 2)]
    public void The_response_is_interpolated_on_a_log_frequency_axis_and_held_beyond_its_ends(double hz, double db)
    {
        var response = new ResponseCorrection([(20, 0), (40, 6), (80, 4), (160, 2)]);
        Assert.Equal(db, response.DeviationDb(hz), 3);
    }

    [Fact]
    public void Segment_levels_and_the_Leq_are_energy_means_weighted_by_time()
    {
        var series = new LevelSeries();
        series.Add(new LevelReading(-20, -21), 0.5);
        series.Add(new LevelReading(-20, -21), 0.5);
        series.CloseSegment();
        series.Add(new LevelReading(-10, -11), 0.25);
        series.Add(new LevelReading(-30, -31), 0.75);
        series.CloseSegment();

        Assert.Equal(new SegmentLevel(-20, -20, -21, -21), Round(series.Segments[0]));
        var second = series.Segments[1];
        Assert.Equal((-10, -11), (second.PeakZ, second.PeakC));
        // Levels become powers before averaging: −10 dB is 0.1 and −30 dB is 0.001, giving about
        // −15.9 dB, where a plain mean of decibels would give −25.
        Assert.Equal(10 * Math.Log10(0.25 * 0.1 + 0.75 * 0.001), second.AverageZ, 6);
        // Both segments last 1 s, so the Leq is the sum of their mean powers divided by 2, about
        // −17.5 dB.
        Assert.Equal(10 * Math.Log10((0.01 + 0.25 * 0.1 + 0.75 * 0.001) / 2), series.LeqZ, 6);
        Assert.Equal(-10, series.PeakZ);
        Assert.Equal(2, series.Seconds, 9);
    }

    /// <summary>
    /// Averages pass through powers and logarithms, so rounding is needed before a whole
    /// SegmentLevel can be compared for equality.
    /// </summary>
    private static SegmentLevel Round(SegmentLevel s) =>
        new(Math.Round(s.PeakZ, 6), Math.Round(s.AverageZ, 6), Math.Round(s.PeakC, 6), Math.Round(s.AverageC, 6));
}
