using Thumpmeter.Platform.Audio.Levels;
using static Thumpmeter.Platform.Tests.Audio.Levels.MeterSignals;

namespace Thumpmeter.Platform.Tests.Audio.Levels;

public class OctaveBandBankTests
{
    [Theory]
    [InlineData(44100)]
    [InlineData(48000)]
    public void Every_band_keeps_within_the_class_1_limits(int rate)
    {
        var bank = new OctaveBandBank(rate);
        Assert.Equal(34, bank.Count);
        for (var b = 0; b < bank.Count; b++)
        {
            var centre = bank.CentreHz(b);
            // The top band at 44.1 kHz reaches past the Nyquist frequency: only its lower half is checked.
            var nyquist = bank.BandRate(b) / 2;
            foreach (var (octaves, min, max) in Class1)
            {
                foreach (var sign in new[] { -1, 1 })
                {
                    var hz = centre * Math.Pow(Breakpoint(octaves, 3), sign);
                    if (hz >= nyquist * 0.95 || (octaves == 0 && sign > 0))
                    {
                        continue;
                    }

                    var attenuation = -bank.ResponseDb(b, hz);
                    Assert.True(attenuation >= min && attenuation <= max,
                        $"band {bank.Label(b)} at {hz:0.0} Hz: {attenuation:0.00} dB, limits {min}…{max}");
                }
            }
        }
    }

    [Theory]
    [InlineData(20.0)]
    [InlineData(22.4)]
    [InlineData(25)]
    [InlineData(35.5)]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(112.2)]
    [InlineData(160)]
    [InlineData(178)]
    [InlineData(200.0)]
    public void A_sine_anywhere_in_the_bass_band_reads_its_level(double hz)
    {
        foreach (var rate in new[] { 44100, 48000 })
        {
            // Six seconds, so that the Slow weighting (1 s) has risen to within 0.01 dB.
            var reading = new SoundLevelMeter(rate, allBands: false).Settled(Sine(rate, hz, -20, 6));
            Assert.Equal(-20.0, reading.BassZeq, 0.3);
            Assert.Equal(-20.0 + Weightings.GainDb(FrequencyWeighting.C, hz), reading.BassCeq, 0.3);
            Assert.Equal(-20.0, reading.BassZFastMax, 0.35);
            Assert.Equal(-20.0 + Weightings.GainDb(FrequencyWeighting.A, hz), reading.BassA.Leq, 0.3);
            Assert.Equal(-20.0, reading.BassZ.SlowMax, 0.3);
            Assert.Equal(-20.0, reading.BassZ.Slow, 0.3);
        }
    }

    [Theory]
    [InlineData(15, 12)]
    [InlineData(300, 25)]
    [InlineData(1000, 60)]
    public void Tones_outside_the_bass_band_are_attenuated_as_its_edge_bands_attenuate_them(double hz, double down)
    {
        var reading = new SoundLevelMeter(48000, allBands: false).Settled(Sine(48000, hz, -20, 4));
        Assert.True(reading.BassZeq <= -20 - down, $"{reading.BassZeq:0.0} dBFS");
    }

    [Fact]
    public void Pink_noise_in_the_bass_band_reads_its_energy()
    {
        // The noise's own energy over the stretch measured (its close tones beat slowly, so not exactly the nominal −20 dBFS).
        var reading = new SoundLevelMeter(48000, allBands: false).Settled(PinkBand(48000, 20, 200, -20, 6));
        Assert.Equal(-20.0, reading.Z.Leq, 1.0);
        Assert.Equal(reading.Z.Leq, reading.BassZeq, 0.3);
    }

    [Fact]
    public void The_bands_energies_add_up_to_the_signal_from_12_Hz_to_16_kHz()
    {
        var bank = new OctaveBandBank(48000);
        for (var hz = 12.5; hz < 16000; hz *= 1.07)
        {
            double sum = 0;
            for (var b = 0; b < bank.Count; b++)
            {
                if (hz < bank.BandRate(b) / 2)
                {
                    sum += Math.Pow(10, bank.ResponseDb(b, hz) / 10);
                }
            }

            // The bass bands sum flat to ±0.3 dB; the top octaves, where the steeper bands meet the others, to ±0.5 dB.
            var limit = hz < 6000 ? 0.3 : 0.5;
            Assert.InRange(10 * Math.Log10(sum), -limit, limit);
        }
    }

    [Fact]
    public void Bands_are_named_by_their_nominal_centres_and_octaves_are_offered_too()
    {
        var thirds = new OctaveBandBank(48000);
        Assert.Equal("10", thirds.Label(0));
        Assert.Equal("31.5", thirds.Label(5));
        Assert.Equal("20000", thirds.Label(thirds.Count - 1));
        Assert.Equal(1000 * Math.Pow(10, -1.5), thirds.CentreHz(5), 1e-9);
        var octaves = new OctaveBandBank(48000, 1, 31.5, 16000);
        Assert.Equal(["31.5", "63", "125", "250", "500", "1000", "2000", "4000", "8000", "16000"], Enumerable.Range(0, octaves.Count).Select(octaves.Label));
        var bank = new OctaveBandBank(48000, 1, 31.5, 16000).Feed(Sine(48000, 1000, -10, 2));
        Assert.Equal(-10.0, bank.Leq(5), 0.1);
        Assert.Equal(-10.0, bank.FastMax(5), 0.1);
        // An octave band is wide: its neighbours an octave off take a 1 kHz tone some 18 dB down, switch-on click included.
        Assert.True(bank.Leq(4) < -25 && bank.Leq(6) < -25, $"{bank.Leq(4):0.0} {bank.Leq(6):0.0}");
        Assert.Throws<ArgumentOutOfRangeException>(() => new OctaveBandBank(48000, 2));
    }

    // Class 1 limits on the relative attenuation (dB) at the octave band's breakpoints, in octaves from the centre.
    private static readonly (double Octaves, double Min, double Max)[] Class1 =
    [
        (0, -0.4, 0.4), (0.125, -0.4, 0.5), (0.25, -0.4, 0.7), (0.375, -0.4, 1.4), (0.5, 1.2, 5.3),
        (1, 16.6, double.PositiveInfinity), (2, 40.5, double.PositiveInfinity), (3, 60, double.PositiveInfinity), (4, 70, double.PositiveInfinity),
    ];

    /// <summary>The octave band's breakpoint G^x carried to a 1/b-octave band: 1 + (G^(1/2b) − 1)/(G^(1/2) − 1) · (G^x − 1).</summary>
    private static double Breakpoint(double octaves, int fraction)
    {
        var g = Math.Pow(10, 0.3);
        return 1 + (Math.Pow(g, 1 / (2.0 * fraction)) - 1) / (Math.Sqrt(g) - 1) * (Math.Pow(g, octaves) - 1);
    }
}

internal static class BankFeeding
{
    public static OctaveBandBank Feed(this OctaveBandBank bank, float[] samples)
    {
        bank.Process(samples);
        return bank;
    }
}
