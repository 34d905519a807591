/*
 * Checks the weightings in three steps that rest on one another. The closed form in
 * Weightings.GainDb is compared with the standard's table, the filters' computed response with the
 * closed form, and the level of a sine actually run through Process with the closed form again. An
 * error in GainDb would therefore shift the reference of the other two tests.
 */
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Platform.Tests.Audio.Levels;

public class WeightingFilterTests
{
    public static TheoryData<int, FrequencyWeighting> Rates => new()
    {
        { 44100, FrequencyWeighting.A }, { 44100, FrequencyWeighting.C }, { 48000, FrequencyWeighting.A }, { 48000, FrequencyWeighting.C },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_filters_follow_the_closed_form_to_5_kHz_and_the_class_1_limits_to_16_kHz(int rate, FrequencyWeighting weighting)
    {
        var filter = new WeightingFilter(weighting, rate);
        var worst = 0.0;
        // Up to 5 kHz the worst deviation is collected over the whole range before asserting, so a
        // failure reports the largest error and not the first.
        foreach (var hz in ThirdOctaves(10, 5000))
        {
            var error = filter.ResponseDb(hz) - Weightings.GainDb(weighting, hz);
            worst = Math.Max(worst, Math.Abs(error));
        }

        Assert.True(worst <= 0.1, $"worst deviation {worst:0.000} dB");
        foreach (var (hz, plus, minus) in Class1Above5k)
        {
            var error = filter.ResponseDb(hz) - Weightings.GainDb(weighting, hz);
            // The table holds both limits as positive numbers, hence the minus sign: at 16 kHz the
            // error may lie between −17.0 and +3.5 dB.
            Assert.InRange(error, -minus, plus);
        }

        Assert.Equal(0, filter.ResponseDb(1000), 1e-9);
    }

    [Theory]
    // The standard's table of weightings at the exact base-10 frequencies (rounded to 0.1 dB there).
    [InlineData(10, -70.4, -14.3)]
    [InlineData(31.623, -39.4, -3.0)]
    [InlineData(63, -26.2, -0.8)]
    [InlineData(125, -16.1, -0.2)]
    [InlineData(250, -8.6, 0.0)]
    [InlineData(500, -3.2, 0.0)]
    [InlineData(2000, 1.2, -0.2)]
    [InlineData(4000, 1.0, -0.8)]
    [InlineData(8000, -1.1, -3.0)]
    public void The_closed_form_is_the_standard_table(double hz, double a, double c)
    {
        Assert.Equal(a, Weightings.GainDb(FrequencyWeighting.A, hz), 0.1);
        Assert.Equal(c, Weightings.GainDb(FrequencyWeighting.C, hz), 0.1);
    }

    [Theory]
    [InlineData(FrequencyWeighting.A, 1000)]
    [InlineData(FrequencyWeighting.A, 100)]
    [InlineData(FrequencyWeighting.C, 31.5)]
    [InlineData(FrequencyWeighting.C, 8000)]
    [InlineData(FrequencyWeighting.Z, 31.5)]
    public void A_sine_through_the_filter_comes_out_at_the_weighted_level(FrequencyWeighting weighting, double hz)
    {
        var db = Weightings.GainDb(weighting, hz);
        var filter = new WeightingFilter(weighting, 48000);
        var input = new float[48000 * 2];
        for (var n = 0; n < input.Length; n++)
        {
            input[n] = (float)Math.Sin(2 * Math.PI * hz * n / 48000);
        }

        var output = new float[input.Length];
        filter.Process(input, output);
        double sum = 0;
        // The first second is left out to let the filter's start-up transient die away. The second
        // one holds a whole number of half-cycles even at 31.5 Hz, so its mean square has no
        // remainder.
        for (var n = 48000; n < output.Length; n++)
        {
            sum += (double)output[n] * output[n];
        }

        // A sine of amplitude 1 has a mean square of 0.5; the factor 2 makes that 0 dB, so the
        // result is the filter's gain itself.
        Assert.Equal(db, 10 * Math.Log10(2 * sum / 48000), 0.05);
    }

    // Class 1 acceptance limits (+, −) of the standard's table above 5 kHz.
    private static readonly (double Hz, double Plus, double Minus)[] Class1Above5k =
    [
        (6300, 2.1, 2.6), (8000, 2.1, 3.1), (10000, 2.6, 3.6), (12500, 3.0, 6.0), (16000, 3.5, 17.0),
    ];

    private static IEnumerable<double> ThirdOctaves(double low, double high)
    {
        // The loop has no end of its own and stops at the yield break. It starts at x = −20, which
        // is 10 Hz, so a smaller low would add nothing.
        for (var x = -20; ; x++)
        {
            var hz = 1000 * Math.Pow(10, x / 10.0);
            // The 1 % margin admits exact base-10 frequencies just past the nominal limit: for
            // 5000, x = 7 gives 5011.9 Hz and is kept, x = 8 gives 6309.6 Hz and ends the
            // sequence.
            if (hz > high * 1.01)
            {
                yield break;
            }

            if (hz >= low * 0.99)
            {
                yield return hz;
            }
        }
    }
}
