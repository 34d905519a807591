using System.Globalization;
using System.Numerics;

namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>
/// Polarity and time alignment from three sweeps cut from one recording at their known sending times (the left
/// channel alone, the right alone, both): the right channel's response divided by the left's is, for one cabin, a
/// sign and a delay, found as the delay and sign that best fit its phase from 20 to 300 Hz (where both stand
/// clear of the noise). Whether the two add or cancel is read from the sweep on both against the sum of the
/// single ones, 40 to 120 Hz. Only relative times are known: the recording's own latency is the same for all three.
/// </summary>
public sealed record ChannelCheck
{
    public const double FitLowHz = 20, FitHighHz = 300, VerdictLowHz = 40, VerdictHighHz = 120;

    /// <summary>A sum this far (or more) under the single channels' is a cancellation.</summary>
    public const double CancelDb = -3;

    public const double SpeedOfSoundCmPerMs = 34.3;

    /// <summary>The right channel's arrival after the left's, in ms (negative when it comes first).</summary>
    public double RightMinusLeftMs { get; init; }

    public bool RightInverted { get; init; }

    /// <summary>The sum of both against the sum of the single channels' magnitudes at its worst, 40 to 120 Hz (0 or below).</summary>
    public double WorstSumDb { get; init; }

    public double WorstSumHz { get; init; }

    public bool Cancels => WorstSumDb <= CancelDb;

    public double LeftDelayMs => Math.Max(0, -RightMinusLeftMs);

    public double RightDelayMs => Math.Max(0, RightMinusLeftMs);

    public static ChannelCheck Of(CabinResponse left, CabinResponse right, CabinResponse both)
    {
        var frequencies = new List<double>();
        var ratios = new List<Complex>();
        for (var hz = FitLowHz; hz <= FitHighHz; hz *= Math.Pow(2, 1 / 48.0))
        {
            if (left.At(hz, OctaveSmoothing.None).IsLowSnr || right.At(hz, OctaveSmoothing.None).IsLowSnr)
            {
                continue;
            }

            var ratio = right.RawAt(hz) / left.RawAt(hz);
            if (ratio.Magnitude > 0)
            {
                frequencies.Add(hz);
                ratios.Add(ratio / ratio.Magnitude);
            }
        }

        var (delay, sign) = FitDelay(frequencies, ratios);

        var worst = 0.0;
        var worstHz = VerdictLowHz;
        for (var hz = VerdictLowHz; hz <= VerdictHighHz * 1.001; hz *= Math.Pow(2, 1 / 48.0))
        {
            var single = left.RawAt(hz).Magnitude + right.RawAt(hz).Magnitude;
            var sum = both.RawAt(hz).Magnitude;
            var db = 20 * Math.Log10(Math.Max(sum, single * 1e-3) / single);
            if (single > 0 && db < worst)
            {
                (worst, worstHz) = (db, hz);
            }
        }

        return new ChannelCheck
        {
            RightMinusLeftMs = delay * 1000,
            RightInverted = sign < 0,
            WorstSumDb = Math.Min(0, worst),
            WorstSumHz = worstHz,
        };
    }

    /// <summary>The delay in seconds (±20 ms) and sign maximising |Σ ratio·e^(j2πfτ)|: a coarse scan, then a fine one.</summary>
    private static (double Delay, int Sign) FitDelay(List<double> frequencies, List<Complex> ratios)
    {
        if (frequencies.Count == 0)
        {
            return (0, 1);
        }

        double Fit(double tau)
        {
            var sum = 0.0;
            for (var i = 0; i < frequencies.Count; i++)
            {
                var turn = Complex.FromPolarCoordinates(1, 2 * Math.PI * frequencies[i] * tau);
                sum += (ratios[i] * turn).Real;
            }

            return sum;
        }

        var best = 0.0;
        var bestValue = 0.0;
        for (var tau = -0.02; tau <= 0.02; tau += 0.0001)
        {
            var v = Fit(tau);
            if (Math.Abs(v) > Math.Abs(bestValue))
            {
                (best, bestValue) = (tau, v);
            }
        }

        var centre = best;
        for (var tau = centre - 0.0002; tau <= centre + 0.0002; tau += 0.000002)
        {
            var v = Fit(tau);
            if (Math.Abs(v) > Math.Abs(bestValue))
            {
                (best, bestValue) = (tau, v);
            }
        }

        return (best, bestValue < 0 ? -1 : 1);
    }

    /// <summary>The verdict in words, for the command line and the record (the window words it in its language).</summary>
    public string Summary()
    {
        var first = RightMinusLeftMs >= 0 ? "left" : "right";
        var timing = Math.Abs(RightMinusLeftMs) < 0.05
            ? "The two channels arrive together"
            : Invariant($"The {first} channel arrives {Math.Abs(RightMinusLeftMs):0.00} ms ({Math.Abs(RightMinusLeftMs) * SpeedOfSoundCmPerMs:0} cm) earlier");
        var polarity = RightInverted ? "the right channel is inverted against the left" : "both have the same polarity";
        var sum = Cancels
            ? Invariant($"the two cancel {-WorstSumDb:0} dB at {WorstSumHz:0} Hz")
            : Invariant($"the two add in the bass (within {-WorstSumDb + 0.0:0.0} dB of their sum from {VerdictLowHz:0} to {VerdictHighHz:0} Hz)");
        return $"{timing}; {polarity}: {sum}.";
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
