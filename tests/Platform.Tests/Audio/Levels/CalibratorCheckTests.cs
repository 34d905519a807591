/*
 * Feeds CalibratorCheck with spectra of synthetic signals and checks the offset it finds or the
 * reason it refuses. Measure plays the part of the program: it adds the readings in time order,
 * then calls Finish once with the level printed on the calibrator. The accepted cases vary
 * frequency, level and reference; the refused ones each break one condition.
 */
using Thumpmeter.Platform.Audio.Levels;
using static Thumpmeter.Platform.Tests.Audio.Levels.LevelSignals;

namespace Thumpmeter.Platform.Tests.Audio.Levels;

public class CalibratorCheckTests
{
    /// <summary>Readings as the program takes them: one spectrum a frame at 60 frames a second for 3 s.</summary>
    private static CalibratorResult Measure(Func<double, double> signal, double referenceDb = 94, double seconds = CalibratorCheck.Seconds)
    {
        var check = new CalibratorCheck();
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            // Each spectrum spans 16384 samples, about 0.34 s, while the start moves by 1/60 s, so
            // neighbouring readings overlap heavily.
            check.Add(Spectrum(signal, frame / 60.0), BinHz);
        }

        return check.Finish(referenceDb);
    }

    /// <summary>
    /// The offset is the reference minus the measured level: 94 − (−30) = 124 and 114 − (−2) = 116.
    /// </summary>
    [Theory]
    [InlineData(1000, -30, 94, 124)]
    [InlineData(1000, -10, 114, 124)]
    [InlineData(1008, -45.5, 94, 139.5)]
    [InlineData(994, -2, 114, 116)]
    public void A_steady_1_kHz_tone_sets_the_offset_from_the_calibrator_level(double hz, double dbfs, double reference, double offset)
    {
        var result = Measure(Sine(hz, dbfs), reference);
        Assert.True(result.Accepted, result.Reason);
        Assert.Equal(offset, result.OffsetDb!.Value, 0.1);
    }

    /// <summary>
    /// Lowering by 6.0206 dB halves the amplitude. The swelling tone rises 1 dB a second over the 3
    /// s. The last tone is generated at +120 dBFS, so its offset would be 94 − 120 = −26 dB.
    /// </summary>
    public static TheoryData<string, Func<double, double>, CalibratorRefusal> Refused => new()
    {
        { "a 2 kHz overtone half as loud", Sum(Sine(1000, -30), Sine(2000, -30 - 6.0206)), CalibratorRefusal.NotPure },
        { "noise", Noise(0.1), CalibratorRefusal.WrongFrequency },
        { "a tone in noise", Sum(Sine(1000, -30), Noise(0.03)), CalibratorRefusal.NotPure },
        { "a 1.2 kHz tone", Sine(1200, -30), CalibratorRefusal.WrongFrequency },
        { "a 250 Hz tone", Sine(250, -30), CalibratorRefusal.WrongFrequency },
        { "silence", _ => 0, CalibratorRefusal.NoTone },
        { "a tone that swells by 3 dB", t => Amplitude(-30 + t) * Math.Sin(2 * Math.PI * 1000 * t), CalibratorRefusal.Unsteady },
        { "a full-scale tone at 94 dB", Sine(1000, 120), CalibratorRefusal.OffsetOutOfRange },
    };

    private static Func<double, double> Sum(Func<double, double> a, Func<double, double> b) => t => a(t) + b(t);

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_but_a_steady_pure_1_kHz_tone_is_refused_with_a_reason(string what, Func<double, double> signal, CalibratorRefusal why)
    {
        var result = Measure(signal);
        Assert.False(result.Accepted, what);
        Assert.Equal(why, result.Refusal);
        Assert.NotEmpty(result.Reason);
    }

    [Fact]
    public void Too_few_readings_are_refused()
    {
        // 0.05 s at 60 frames a second gives three readings.
        var result = Measure(Sine(1000, -30), seconds: 0.05);
        Assert.Equal(CalibratorRefusal.TooShort, result.Refusal);
    }
}
