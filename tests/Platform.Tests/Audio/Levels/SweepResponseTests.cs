/*
 * Checks how a bass sweep becomes a response curve. SweepResponse sorts spectra into a fixed grid
 * of frequencies by the sweep's current frequency, and Curve hands back a ResponseCurve with its
 * peak and −3 dB points. One test drives that whole path with a swept sine of known shape; another
 * calls ResponseCurve.From on hand-made levels to check the peak and the interpolation alone. The
 * last one checks the simulated car's designed response.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Levels;
using static Thumpmeter.Platform.Tests.Audio.Levels.LevelSignals;

namespace Thumpmeter.Platform.Tests.Audio.Levels;

public class SweepResponseTests
{
    [Fact]
    public void The_points_are_twelve_an_octave_from_20_to_200_Hz()
    {
        var f = SweepResponse.Frequencies;
        Assert.Equal(40, f.Count);
        Assert.Equal(20, f[0], 9);
        Assert.Equal(40, f[12], 9);
        // The last point is 20·2^(39/12), about 190.3 Hz; one more step would pass 200 Hz.
        Assert.InRange(f[^1], 190, 200);
        Assert.Equal(12, SweepResponse.PointFor(40.5));
        // 19.3 Hz is 0.62 of a step below the first point, too far to belong to it, and −1 means
        // no point.
        Assert.Equal(-1, SweepResponse.PointFor(19.3));
        Assert.Equal(-1, SweepResponse.PointFor(205));
    }

    [Fact]
    public void A_sweep_through_a_shaped_cabin_gives_the_cabin_curve()
    {
        // A swept sine whose level follows a known curve, read in overlapping frames as the program reads it.
        static double Shape(double hz) => -10 + 6 * Math.Exp(-Math.Pow(Math.Log2(hz / 60), 2) * 2);
        const double seconds = 12, low = 25, high = 160;
        double FrequencyAt(double t) => low * Math.Pow(high / low, t / seconds);
        var phase = new double[(int)(seconds * Rate) + 2 * Bins];
        for (var n = 1; n < phase.Length; n++)
        {
            // The phase is summed sample by sample because the frequency changes; sin(2π·f(t)·t)
            // would sound at a different frequency from FrequencyAt.
            phase[n] = phase[n - 1] + 2 * Math.PI * FrequencyAt((double)n / Rate) / Rate;
        }

        double Signal(double t)
        {
            var n = Math.Min(phase.Length - 1, (int)Math.Round(t * Rate));
            return Amplitude(Shape(FrequencyAt(t))) * Math.Sin(phase[n]);
        }

        var response = new SweepResponse();
        var window = 2.0 * Bins / Rate;
        for (var t = 0.0; t + window < seconds; t += 1 / 30.0)
        {
            // The frequency at the middle of the analysed samples.
            response.Add(FrequencyAt(t + window / 2), Spectrum(Signal, t), BinHz);
        }

        var curve = response.Curve()!;
        // The sweep runs from 25 to 160 Hz, so this range leaves a margin at both ends, where few
        // or no frames reach the points.
        foreach (var point in curve.Points.Where(p => p.Hz is >= 30 and <= 150))
        {
            Assert.True(Math.Abs(point.Db - Shape(point.Hz)) < 0.5, $"{point.Hz:0.0} Hz: {point.Db:0.00} dB, the cabin gives {Shape(point.Hz):0.00}");
        }

        // The peak is a grid point: 59.9 Hz is nearest to 60, and the range admits one neighbour
        // either way (56.6 and 63.5 Hz).
        Assert.InRange(curve.PeakHz, 56, 64);
        Assert.Equal(-4, curve.PeakDb, 0.3);
        // Shape(f) = peak − 3 where log2(f/60)² = ln 2 / 2: 60 · 2^(±0.589).
        Assert.Equal(60 * Math.Pow(2, -Math.Sqrt(Math.Log(2) / 2)), curve.LowMinus3Hz!.Value, 1.5);
        // The wider tolerance follows the grid, whose steps grow with frequency: about 2.4 Hz at
        // 40 Hz and 5 Hz at 90 Hz.
        Assert.Equal(60 * Math.Pow(2, Math.Sqrt(Math.Log(2) / 2)), curve.HighMinus3Hz!.Value, 2.5);
    }

    /// <summary>
    /// Crossings are interpolated by grid index. In the second row −3 dB lies a fifth of the way
    /// from −2 to −7, hence index 4.2; in the third the target is 0.5 − 3 = −2.5, at 7.5/8 =
    /// 0.9375. A side that never falls 3 dB gives null, and a flat curve reports its first point as
    /// the peak.
    /// </summary>
    public static TheoryData<double[], double, double?, double?> Curves => new()
    {
        // dB at 20 · 2^(i/12) Hz, i = 0, 1, 2, …
        { new double[] { 0, 0, 0, 0 }, 20, null, null },
        { new double[] { -6, -3, 0, -1, -2, -7 }, 20 * Math.Pow(2, 2 / 12.0), 20 * Math.Pow(2, 1 / 12.0), 20 * Math.Pow(2, 4.2 / 12.0) },
        { new double[] { -10, -2, 0, 0.5 }, 20 * Math.Pow(2, 3 / 12.0), 20 * Math.Pow(2, 0.9375 / 12.0), null },
        { new double[] { 5 }, 20, null, null },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void The_peak_and_the_minus_3_dB_points_are_found_on_the_curve(double[] levels, double peakHz, double? low, double? high)
    {
        var points = levels.Select((db, i) => new ResponsePoint(SweepResponse.Frequencies[i], db)).ToList();
        var curve = ResponseCurve.From(points)!;
        Assert.Equal(peakHz, curve.PeakHz, 6);
        AssertNear(low, curve.LowMinus3Hz);
        AssertNear(high, curve.HighMinus3Hz);
        Assert.Null(ResponseCurve.From([]));
    }

    private static void AssertNear(double? expected, double? actual)
    {
        Assert.Equal(expected is null, actual is null);
        if (expected is { } e)
        {
            Assert.Equal(e, actual!.Value, 3);
        }
    }

    [Fact]
    public void The_designed_cabin_shelf_lifts_the_bass_by_its_gain()
    {
        // The response sits at −18 dB, and the 12 dB shelf lifts 40 Hz to −6 while leaving 10 kHz
        // alone.
        Assert.Equal(12 - 18, SimulatedCarInput.DesignedResponseDb(12, 40, 48000), 0.3);
        Assert.Equal(-18, SimulatedCarInput.DesignedResponseDb(0, 100, 48000), 1e-9);
        Assert.Equal(-18, SimulatedCarInput.DesignedResponseDb(12, 10000, 48000), 0.3);
    }
}
