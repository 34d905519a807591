/*
 * Checks the parts of the burp feature that need no running scene: choosing the best burp per
 * frequency, writing and reading a record as JSON, generating the tone, and finding the cabin's
 * peak in one history line. Each test passes fixed input straight to the code and compares the
 * result, so the tests share no state.
 */
using Thumpmeter.PeakSpl;

namespace Thumpmeter.Tests.PeakSpl;

public sealed class BurpBoardTests
{
    /// <summary>
    /// LCFmax is set 1 dB below LZFmax and LCpeak 2 dB above it. A null offset also switches the
    /// unit to dBFS, so unit and calibration agree.
    /// </summary>
    private static BurpRecord Burp(double hz, double lzf, bool overload = false, double? offset = 120, string note = "") =>
        new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero), hz, 10, offset is null ? "dBFS" : "dB SPL", lzf, lzf - 1, lzf + 2, overload, offset, "Mic", note);

    [Fact]
    public void The_best_per_frequency_leaves_out_clipped_and_uncalibrated_burps()
    {
        // 50 and 50.3 Hz share one entry, which keeps the louder burp's own 50.3. The 150 and 160
        // dB burps would win if they were not left out.
        BurpRecord[] burps =
        [
            Burp(45, 140.2), Burp(45, 142.9, note: "doors shut"), Burp(45, 150, overload: true),
            Burp(50, 139.0), Burp(50.3, 141.5), Burp(60, 160, offset: null),
        ];
        var best = BurpBoard.BestPerFrequency(burps);
        Assert.Equal([(45.0, 142.9), (50.3, 141.5)], best.Select(b => (b.Hz, b.LZFmax)));
    }

    [Fact]
    public void A_record_reads_back_as_it_was_written_and_the_command_line_form_has_the_documented_names()
    {
        var burp = Burp(45, 140.25, note: "sub \"ported\" ✓");
        Assert.Equal(burp, BurpRecord.Parse(burp.ToJson()));
        Assert.True(BurpRecord.IsRecord(burp.ToJson()));
        // Compared as a whole string, so the names and their order are fixed; date, offset,
        // microphone and note are absent.
        Assert.Equal("""{"hz":45,"seconds":10,"unit":"dB SPL","LZFmax":140.25,"LCFmax":139.25,"LCpeak":142.25,"overload":false}""", burp.ToJson(forCommandLine: true));
        Assert.Throws<FormatException>(() => BurpRecord.Parse("""{"kind":"burp","hz":"x"}"""));
    }

    [Fact]
    public void The_tone_fades_in_and_out_without_a_step_and_holds_its_level_between()
    {
        const int rate = 48000;
        var tone = BurpTone.Samples(rate, 50, 2, -6);
        Assert.Equal(2 * rate, tone.Length);
        Assert.Equal(0f, tone[0]);
        Assert.InRange(Math.Abs(tone[^1]), 0, 1e-3);
        var amplitude = Math.Pow(10, -6 / 20.0);
        // No sample-to-sample step larger than the sine's own steepest slope: no click.
        var steepest = 2 * Math.PI * 50 / rate * amplitude;
        for (var i = 1; i < tone.Length; i++)
        {
            Assert.InRange(Math.Abs(tone[i] - tone[i - 1]), 0, steepest * 1.05);
        }

        // From 0.5 s to 1.5 s, clear of both fades.
        var middle = tone.AsSpan(rate / 2, rate);
        Assert.Equal(amplitude, middle.ToArray().Max(), 1e-3);
    }

    [Theory]
    [InlineData("""{"date":"2026-05-01T12:00:00Z","report":{"average":[{"hz":25,"db":99},{"hz":44.6,"db":97},{"hz":60,"db":93},{"hz":90,"db":101}]}}""", 45.0)]
    [InlineData("""{"date":"2026-05-01T12:00:00Z","report":{"average":[{"hz":20,"db":90},{"hz":100,"db":95}]}}""", null)]
    [InlineData("""{"report":{"seats":[]}}""", null)]
    [InlineData("""{"date":"2026-05-01T12:00:00Z","report":{"average":[{"hz":"x"}]}}""", null)]
    [InlineData("""{"report":""", null)]
    public void The_cabins_peak_is_the_loudest_average_point_within_the_burps_range(string line, double? expected)
    {
        Assert.Equal(expected, CabinPeak.PeakOf(line));
    }
}
