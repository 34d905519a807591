/*
 * Feeds made-up sines and tone bursts to a SoundLevelMeter at 48 kHz and compares its readings
 * with values worked out from the signal or given by the standard. Feed hands back the meter, so a
 * test can go straight on to Total, which runs since the last reset, or to TakeInterval, which
 * covers the time since the previous cut. Filters and Fast and Slow levels carry on across a cut,
 * so the order of the calls is part of what is tested.
 */
using Thumpmeter.Platform.Audio.Levels;
using static Thumpmeter.Platform.Tests.Audio.Levels.MeterSignals;

namespace Thumpmeter.Platform.Tests.Audio.Levels;

/// <summary>The meter against the standard's own tests, on signals made here.</summary>
public class SoundLevelMeterTests
{
    private const int Rate = 48000;

    [Theory]
    // 4 kHz tone bursts: the Fast maximum below the steady tone's level, 10·lg(1 − e^(−T/τ)).
    [InlineData(0.200, -1.0, 0.5)]
    [InlineData(0.050, -4.8, 0.5)]
    [InlineData(0.010, -11.1, 0.5)]
    [InlineData(0.002, -18.0, 1.0)]
    public void Tone_bursts_read_the_standard_Fast_maxima(double seconds, double expected, double tolerance)
    {
        // Three seconds is 24 Fast time constants of 0.125 s, so the steady level has settled. The
        // difference then depends on burst length alone: for 0.05 s, 1 − e^(−0.4) = 0.33, which is
        // −4.8 dB.
        var steady = new SoundLevelMeter(Rate).Feed(Sine(Rate, 4000, -10, 3)).Total.A.FastMax;
        var burst = new SoundLevelMeter(Rate).Feed(Burst(Rate, 4000, -10, seconds, 2)).Total.A.FastMax;
        Assert.Equal(expected, burst - steady, tolerance);
    }

    [Fact]
    public void A_200_ms_burst_reads_the_Slow_maximum_and_its_share_of_the_time_in_the_Leq()
    {
        // Slow has a time constant of 1 s, so the steady tone needs the full 6 s: by then e^(−6)
        // leaves it only 0.01 dB short.
        var steady = new SoundLevelMeter(Rate).Feed(Sine(Rate, 4000, -10, 6)).Total;
        var burst = new SoundLevelMeter(Rate).Feed(Burst(Rate, 4000, -10, 0.2, 10)).Total;
        // With T = 0.2 s and τ = 1 s, 10·lg(1 − e^(−0.2)) = −7.4 dB.
        Assert.Equal(-7.4, burst.A.SlowMax - steady.A.SlowMax, 0.5);
        // 0.2 s of 10 s: 10·lg(0.02) = −17.0 dB, in every weighting.
        foreach (var w in Weightings.All)
        {
            Assert.Equal(-17.0, burst[w].Leq - steady[w].Leq, 0.1);
        }
    }

    [Theory]
    // The standard's peak tests: C-weighted peak of one cycle (or half a cycle) above the steady sine's LC.
    [InlineData(8000, 1.0, 0, 3.4, 1.0)]
    [InlineData(500, 1.0, 0, 3.5, 1.0)]
    [InlineData(500, 0.5, 0, 2.4, 1.0)]
    [InlineData(500, 0.5, Math.PI, 2.4, 1.0)]
    [InlineData(31.5, 1.0, 0, 2.5, 1.4)]
    public void C_peak_of_single_cycles_lies_the_standard_difference_above_the_steady_level(double hz, double cycles, double phase, double expected, double tolerance)
    {
        var steady = new SoundLevelMeter(Rate).Feed(Sine(Rate, hz, -10, 4)).Total.C.Leq;
        // The burst's length is cycles / hz: half a cycle at 500 Hz is 1 ms or 48 samples, one
        // cycle at 8 kHz just 6. The row with phase π sends the negative half-cycle and expects
        // the same 2.4 dB, so the peak has to ignore sign.
        var peak = new SoundLevelMeter(Rate).Feed(Burst(Rate, hz, -10, cycles / hz, 2, phase: phase)).Total.C.Peak;
        Assert.Equal(expected, peak - steady, tolerance);
    }

    [Fact]
    public void A_full_scale_sine_reads_0_dBFS_and_a_true_peak_3_dB_above_even_between_samples()
    {
        // 12 kHz at 48 kHz with a 45° phase: no sample lands on a crest, the sample peak is 3 dB short.
        var reading = new SoundLevelMeter(Rate).Feed(Sine(Rate, 12000, -1, 2, Math.PI / 4)).Total;
        // Levels are referred to the RMS of a full-scale sine, so a sine at −1 dBFS reads −1
        // although its crest lies 3 dB higher.
        Assert.Equal(-1.0, reading.Z.Leq, 0.05);
        // The crest is at −1 + 3.01 = 2.01 dB. The samples reach only 0.707 of it, so a peak taken
        // from samples alone would read −1.0 and fail.
        Assert.Equal(2.0, reading.Z.Peak, 0.1);
        var full = new SoundLevelMeter(Rate).Feed(Sine(Rate, 1000, 0, 2)).Total;
        Assert.Equal(0.0, full.Z.Leq, 0.02);
        Assert.Equal(3.0, full.Z.Peak, 0.05);
        Assert.Equal(0.0, full.A.Leq, 0.05);
    }

    public static TheoryData<double, double> Linearity()
    {
        var data = new TheoryData<double, double>();
        foreach (var hz in new[] { 31.5, 1000 })
        {
            // Steps by 10 dB up to −10, then by 3 dB through −7 and −4 to −1, which is finer near
            // full scale.
            for (var db = -90; db <= -1; db += db < -10 ? 10 : 3)
            {
                data.Add(hz, db);
            }

            data.Add(hz, -1);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Linearity))]
    public void Levels_are_linear_from_minus_90_to_minus_1_dBFS(double hz, double dbfs)
    {
        var reading = new SoundLevelMeter(Rate).Feed(Sine(Rate, hz, dbfs, 3)).TakeInterval();
        foreach (var w in Weightings.All)
        {
            var expected = dbfs + Weightings.GainDb(w, hz);
            Assert.Equal(expected, reading[w].Leq, 0.3);
            Assert.Equal(expected, reading[w].FastMax, 0.3);
            // The minimum has to match the steady level too, so the Fast level's climb from
            // silence at the start must not count towards it.
            Assert.Equal(expected, reading[w].FastMin, 0.3);
        }

        Assert.False(reading.Overload);
        // Of the tested levels only −90 may read within 1 dB of the linear range's lower end; −80
        // and up must lie clear of it. This ties the constant to the signals used here.
        Assert.Equal(dbfs < -89, reading.Z.Leq < SoundLevelMeter.LinearRangeLowDbfs + 1);
        Assert.Equal(reading.Z.Leq < SoundLevelMeter.LinearRangeLowDbfs, reading.Z.UnderRange);
        Assert.True(new SoundLevelMeter(Rate).Feed(Sine(Rate, hz, -95, 1)).Total.Z.UnderRange);
    }

    [Theory]
    [InlineData(50, 12, true)]   // hard-clipped 12 dB past full scale
    [InlineData(50, -6, false)]
    [InlineData(1000, -0.05, true)] // no sample clips for long, but the true peak is above −0.1 dBFS
    [InlineData(1000, -0.5, false)]
    public void Overload_is_a_clipped_run_or_a_true_peak_at_minus_0_1_dBFS_and_stays_latched(double hz, double dbfs, bool overload)
    {
        // Clamping imitates a converter at its limits: at +12 dB the 50 Hz sine is cut to long
        // flat runs at ±1, while the rows below 0 dBFS pass through unchanged.
        var signal = Sine(Rate, hz, dbfs, 1, 0.3).Select(v => Math.Clamp(v, -1f, 1f)).ToArray();
        var meter = new SoundLevelMeter(Rate).Feed(signal);
        Assert.Equal(overload, meter.Overload);
        // Two quiet seconds follow without a reset, so an overload still reported afterwards can
        // only be the latched one.
        meter.Feed(Sine(Rate, hz, -40, 2));
        Assert.Equal(overload, meter.Overload);
        Assert.Equal(overload, meter.Total.Overload);
        Assert.False(meter.TakeInterval().Overload && !overload);
        meter.ResetStatistics();
        // ResetStatistics drops the latch, and the quiet tone alone must not set it again.
        Assert.False(meter.Feed(Sine(Rate, hz, -40, 0.5)).Overload);
    }

    [Fact]
    public void A_run_of_clipped_samples_overloads_even_below_the_true_peak_limit()
    {
        var samples = new float[Rate];
        // Two clipped samples alone are not yet a run (their true peak stays below the limit only for a lower level).
        samples[1000] = samples[1001] = 0.5f;
        Assert.False(new SoundLevelMeter(Rate).Feed(samples).Overload);
        samples[1000] = samples[1001] = samples[1002] = -0.9995f;
        Assert.True(new SoundLevelMeter(Rate).Feed(samples).Overload);
    }

    [Fact]
    public void Intervals_cut_the_levels_and_the_total_is_their_energy_mean()
    {
        var meter = new SoundLevelMeter(Rate);
        meter.Feed(Sine(Rate, 100, -20, 1));
        var first = meter.TakeInterval();
        meter.Feed(Sine(Rate, 100, -40, 1));
        var second = meter.TakeInterval();
        meter.Feed(Sine(Rate, 100, -40, 1));
        var third = meter.TakeInterval();
        Assert.Equal(-20.0, first.Z.Leq, 0.05);
        Assert.Equal(-40.0, second.Z.Leq, 0.05);
        Assert.Equal(-20.0, second.Z.FastMax, 0.15);  // the Fast level still falls from the first second's
        // One second is 8 Fast time constants: e^(−8) of the first second's energy remains, about
        // 3 % of the new level's, so the minimum ends some 0.14 dB above −40.
        Assert.Equal(-40.0, second.Z.FastMin, 0.3);
        // Energies are averaged, not decibels: 0.0102 / 3 = 0.0034 gives −24.7 dB, where the mean
        // of the three dB values would be −33.3.
        Assert.Equal(10 * Math.Log10((0.01 + 0.0001 + 0.0001) / 3), meter.Total.Z.Leq, 0.05);
        // Cutting intervals leaves the total running, so it still spans all three seconds.
        Assert.Equal(3.0, meter.Total.Seconds, 1e-9);
        Assert.Equal(1.0, second.Seconds, 1e-9);
        Assert.Equal(-20.0, meter.Total.BassZFastMax, 0.3);
        Assert.Equal(-20.0, first.BassZeq, 0.3);
        // The band's filters still ring with the louder second when the next begins (as any band filter does); a second later they do not.
        Assert.True(second.BassZeq > third.BassZeq);
        Assert.Equal(-40.0, third.BassZeq, 0.3);
        Assert.Equal(-40.0, third.BassZFastMax, 0.3);
    }

    [Fact]
    public void Processing_a_block_allocates_nothing()
    {
        var meter = new SoundLevelMeter(Rate);
        var block = Sine(Rate, 100, -20, 0.01);
        // One block and one interval go through before the count starts, so that one-time
        // allocations of the first calls are not charged to the loop.
        meter.Process(block);
        _ = meter.TakeInterval();
        // The counter covers this thread only, so tests running in parallel don't disturb it.
        // Reading the interval and the total below also has to be free of allocation.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            meter.Process(block);
        }

        _ = meter.TakeInterval();
        _ = meter.Total;
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Reset_starts_as_built_and_a_statistics_reset_keeps_the_time_weighting()
    {
        var meter = new SoundLevelMeter(Rate).Feed(Sine(Rate, 1000, -20, 1));
        meter.ResetStatistics();
        // The Fast level still stands at −20 with no new samples fed, although the measured time
        // is back at zero.
        Assert.Equal(-20.0, meter.Level(FrequencyWeighting.Z, TimeWeighting.F), 0.1);
        Assert.Equal(0, meter.Seconds);
        meter.Reset();
        Assert.Equal(SoundLevelMeter.FloorDbfs, meter.Level(FrequencyWeighting.Z, TimeWeighting.S));
        Assert.Equal(SoundLevelMeter.FloorDbfs, meter.Total.Z.Leq);
        // With nothing measured there is no minimum, so it is NaN, whereas the levels fall back to
        // FloorDbfs.
        Assert.True(double.IsNaN(meter.Total.Z.FastMin));
    }
}
