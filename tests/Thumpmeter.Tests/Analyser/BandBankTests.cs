/*
 * Checks the analysis arithmetic directly, with no worker or scene: OctaveBands lays out the
 * bands, BandPassFilter gives the response of one, and BandBank runs a signal through a set of
 * them and averages the output. Where a steady level is measured, the signal is processed once to
 * let the filters settle, ResetPeaksAndAverages discards that part, and a second run is measured.
 * The signal clips are checked both through the bank and by their own samples.
 */
using Thumpmeter.Analyser;

namespace Thumpmeter.Tests.Analyser;

/// <summary>The band filters, the averages and the test signals measured against each other, off any scene.</summary>
public sealed class BandBankTests
{
    private static float[] Sine(int rate, double hz, double dbfs, double seconds)
    {
        var amplitude = Math.Pow(10, dbfs / 20);
        return [.. Enumerable.Range(0, (int)(rate * seconds)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate)))];
    }

    private static int Index(BandBank bank, string name) => Array.FindIndex(bank.Bands, b => b.Name == name);

    [Fact]
    public void Third_octave_bands_run_from_10_hz_to_20_khz_by_their_nominal_names()
    {
        var names = OctaveBands.For(3, 10, 20000).Select(b => b.Name).ToArray();
        Assert.Equal(34, names.Length);
        Assert.Equal(["10", "12.5", "16", "20", "25", "31.5", "40", "50", "63", "80", "100"], names[..11]);
        Assert.Equal(["10k", "12.5k", "16k", "20k"], names[^4..]);
        // The lowest band is skipped, so its name is not checked; the five after it are.
        Assert.Equal(["16", "31.5", "63", "125", "250"], OctaveBands.For(1, 10, 315).Select(b => b.Name).Skip(1).ToArray());
        Assert.Equal("315", OctaveBands.For(3, 10, 315)[^1].Name);
        // Finer bands split each third exactly: 2 and 4 of them share its edges.
        var third = OctaveBands.For(3, 10, 20000).Single(b => b.Name == "1k");
        // Choosing by centre frequency strictly inside the third finds its parts without relying
        // on their names.
        var sixths = OctaveBands.For(6, 10, 20000).Where(b => b.CentreHz > third.LowHz && b.CentreHz < third.HighHz).ToArray();
        Assert.Equal(2, sixths.Length);
        Assert.Equal(third.LowHz, sixths[0].LowHz, 9);
        Assert.Equal(third.HighHz, sixths[1].HighHz, 9);
        Assert.Equal(4, OctaveBands.For(12, 10, 20000).Count(b => b.CentreHz > third.LowHz && b.CentreHz < third.HighHz));
    }

    [Theory]
    [InlineData(6, 44100)]
    [InlineData(6, 48000)]
    [InlineData(12, 44100)]
    [InlineData(12, 48000)]
    public void Each_filter_is_one_at_midband_and_half_power_at_its_edges(int fraction, int rate)
    {
        // Bands reaching 0.45 of the sample rate are left out, close as they are to the Nyquist
        // limit: at 44100 Hz that is an upper edge of 19845 Hz or more.
        foreach (var band in OctaveBands.For(fraction, 10, 20000).Where(b => b.HighHz < 0.45 * rate))
        {
            var filter = new BandPassFilter(band.LowHz, band.HighHz, rate);
            Assert.Equal(0, filter.MagnitudeDb(filter.CentreHz, rate), 6);
            // The filter's own centre may differ a little from the band's, so the band's centre is
            // allowed a loss of up to 0.01 dB, where the line above asks for exactly 0 dB to six
            // places.
            Assert.InRange(filter.MagnitudeDb(band.CentreHz, rate), -0.01, 0.0001);
            // Half power is 10·log10(0.5) = −3.01 dB, so neighbouring bands cross at that level on
            // their common edge.
            Assert.Equal(-3.01, filter.MagnitudeDb(band.LowHz, rate), 1);
            Assert.Equal(-3.01, filter.MagnitudeDb(band.HighHz, rate), 1);
        }
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(3, 50)]
    [InlineData(6, 50)]
    [InlineData(12, 50)]
    public void A_50_hz_sine_reads_its_level_in_its_band_and_far_less_two_octaves_away(int fraction, double rejectionDb)
    {
        const int rate = 44100;
        var bank = BandBank.For(fraction, 10, 315, rate);
        bank.Process(Sine(rate, 50, -20, 2));
        // Drops the two seconds in which the filters were still building up; otherwise the Leq
        // would average that rise in and read low.
        bank.ResetPeaksAndAverages();
        bank.Process(Sine(rate, 50, -20, 3));
        // 50 Hz is the midband of a 1/3 band; a 1/1 band's is 63 Hz, and the even fractions put a band edge at 50 Hz.
        var at = Array.FindIndex(bank.Bands, b => b.LowHz <= 50 && b.HighHz > 50);
        // The tone need not sit at midband, so the filter's own response at 50 Hz is added. At
        // worst the tone is on an edge and loses 3.01 dB, hence the lower limit of −23.1.
        var expected = -20 + bank.ResponseDb(at, 50);
        Assert.InRange(expected, -23.1, -20);
        Assert.Equal(expected, bank.Level(at, Averaging.Leq), 0.1);
        Assert.Equal(expected, bank.Level(at, Averaging.Slow), 0.1);
        // The limit is 1.99 octaves instead of 2 so that a band centred slightly under 200 Hz
        // still counts: 199.5 Hz is 1.997 octaves above 50.
        var away = bank.Bands.Select((b, i) => (b, i)).Where(p => Math.Abs(Math.Log2(p.b.CentreHz / 50)) >= 1.99).ToList();
        Assert.NotEmpty(away);
        foreach (var (b, i) in away)
        {
            Assert.True(bank.Level(i, Averaging.Leq) < -20 - rejectionDb, $"{b.Name} Hz reads {bank.Level(i, Averaging.Leq):0.0} dBFS");
        }
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(48000)]
    public void The_pink_noise_reads_flat_in_third_octaves_from_25_hz_to_10_khz(int rate)
    {
        var noise = SignalClips.PinkNoise(rate, SignalClips.PinkLowHz, SignalClips.PinkHighHz);
        var bank = BandBank.For(3, 10, 20000, rate);
        // One loop to settle the narrow low bands, the next one measured: periodic noise reads the same every loop.
        bank.Process(noise);
        bank.ResetPeaksAndAverages();
        bank.Process(noise);
        // The limits sit just outside 25 Hz and 10 kHz, so both of those bands are included
        // whatever small difference their exact centres have from the names.
        var levels = bank.Bands.Select((b, i) => (b, Db: bank.Level(i, Averaging.Leq))).Where(p => p.b.CentreHz > 24 && p.b.CentreHz < 10500).ToList();
        var mean = levels.Average(p => p.Db);
        Assert.All(levels, p => Assert.True(Math.Abs(p.Db - mean) <= 0.5, $"{p.b.Name} Hz reads {p.Db - mean:+0.00;-0.00} dB off the mean"));
        // The bass-only noise stays between 20 and 200 Hz.
        var bass = SignalClips.PinkNoise(rate, SignalClips.PinkBassLowHz, SignalClips.PinkBassHighHz);
        bank = BandBank.For(3, 10, 20000, rate);
        bank.Process(bass);
        Assert.True(bank.Level(Index(bank, "100"), Averaging.Leq) - bank.Level(Index(bank, "1k"), Averaging.Leq) > 40);
    }

    [Fact]
    public void Peak_hold_keeps_a_burst_after_it_ends_until_the_reset()
    {
        const int rate = 48000;
        var bank = BandBank.For(3, 10, 315, rate);
        var band = Index(bank, "100");
        // One second of silence, one of burst and two of silence make the four seconds over which
        // the Leq is taken below.
        bank.Process(new float[rate]);
        bank.Process(Sine(rate, 100, -10, 1));
        bank.Process(new float[2 * rate]);
        Assert.Equal(-10, bank.Peak(band), 0.3);
        Assert.True(bank.Level(band, Averaging.Fast) < -60, "the Fast level falls after the burst");
        // The Leq spreads the burst's energy over the four seconds: 10·log10(1/4) below it.
        Assert.Equal(-10 - 6.02, bank.Level(band, Averaging.Leq), 0.3);
        bank.ResetPeaksAndAverages();
        Assert.True(bank.Peak(band) < -100);
        Assert.True(bank.Level(band, Averaging.Leq) < -100);
        // The Slow average follows the burst's decay a second behind the Fast one.
        Assert.True(bank.Level(band, Averaging.Slow) > bank.Level(band, Averaging.Fast) + 20);
    }

    [Fact]
    public void The_sine_loops_on_whole_cycles_and_the_sweep_rises_from_20_to_300_hz()
    {
        // Only whole cycles fit the loop, so the frequency is moved slightly from the one asked
        // for and returned in exact; the checks below must use that value.
        var sine = SignalClips.Sine(44100, 52.97, out var exact);
        Assert.Equal(52.97, exact, 0.05);
        // The last sample leads into the first as the wave continues.
        var step = 2 * Math.PI * exact / 44100;
        // On a seamless loop the last sample is the one just before sample 0, at phase −step;
        // Rms·√2 is the peak of a sine with that RMS.
        Assert.Equal(Math.Sin(-step) * SignalClips.Rms * Math.Sqrt(2), sine[^1], 4);
        Assert.Equal(SignalClips.Rms, Math.Sqrt(sine.Average(s => (double)s * s)), 3);
        Assert.Equal(20, SignalClips.SweepHzAt(0), 6);
        Assert.Equal(300, SignalClips.SweepHzAt(SignalClips.SweepSeconds), 6);
        var sweep = SignalClips.Sweep(8000);
        Assert.Equal(0, sweep[0]);
        Assert.Equal(0, sweep[^1], 6);
        // A log2Length of 16 means 65536 samples, about 1.4 s at this rate.
        var noise = SignalClips.PinkNoise(48000, 10, 20000, log2Length: 16);
        Assert.Equal(SignalClips.Rms, Math.Sqrt(noise.Average(s => (double)s * s)), 3);
        Assert.True(noise.Max(Math.Abs) < 1, "the noise's peaks stay inside full scale");
    }
}
