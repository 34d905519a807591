/*
 * Turns measurement results into sentences by choosing text keys and filling in figures. SeatName
 * and Prompt share SeatKey, which separates the built-in seats from the user's own; Deviation and
 * Channels assemble several localized pieces, with punctuation between them fixed in code. Numbers
 * are formatted by N and Signed before they reach the texts, so the number format does not follow
 * the interface language.
 */
using System.Globalization;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Audio.Cabin;

namespace Thumpmeter.Views.Cabin;

/// <summary>The cabin's findings in the interface language: seat names and prompts, the target's deviation, the channels' verdict.</summary>
public static class CabinWords
{
    /// <summary>The text keys' part of a default seat, or null for a seat of the user's.</summary>
    private static string? SeatKey(string seat) => seat switch
    {
        "driver" => "driver",
        "passenger" => "passenger",
        "rear left" => "rear_left",
        "rear right" => "rear_right",
        _ => null,
    };

    /// <summary>
    /// A user's seat is shown without its "seat " prefix: "seat 3" passes "3" to the text.
    /// </summary>
    public static string SeatName(string seat) =>
        SeatKey(seat) is { } key ? LocalText.Get("cabin_seat_" + key) : LocalText.Format("cabin_seat_other", seat.Replace("seat ", "", StringComparison.Ordinal));

    /// <summary>
    /// A user's seat goes in by its localized name, not its raw identifier.
    /// </summary>
    public static string Prompt(string seat) =>
        SeatKey(seat) is { } key ? LocalText.Get("cabin_prompt_" + key) : LocalText.Format("cabin_prompt_other", SeatName(seat));

    public static string Deviation(TargetDeviation deviation)
    {
        // Both ends of the range must be present; with either missing, the text says that no range
        // keeps within the tolerance.
        var text = deviation.WithinFromHz is { } from && deviation.WithinToHz is { } to
            ? LocalText.Format("cabin_within", N(TargetDeviation.WithinDb), N(from), N(to))
            : LocalText.Format("cabin_nowhere", N(TargetDeviation.WithinDb));
        var features = new List<string>();
        if (deviation.Peak is { } peak)
        {
            features.Add(LocalText.Format("cabin_peak", Signed(peak.Db), N(peak.Hz)));
        }

        if (deviation.Dip is { } dip)
        {
            features.Add(LocalText.Format("cabin_dip", Signed(dip.Db), N(dip.Hz)));
        }

        // Peak and dip are each optional, and collecting them first avoids a stray semicolon or
        // comma when one or both are absent.
        if (features.Count > 0)
        {
            text += "; " + string.Join(", ", features);
        }

        // Without an extension frequency, the text names the first measured point instead, or the
        // target's lower limit when there are no points.
        text += ". " + (deviation.ExtensionHz is { } ext
            ? LocalText.Format("cabin_extension", N(ext))
            : LocalText.Format("cabin_extension_full", N(deviation.Points.Count > 0 ? deviation.Points[0].Hz : TargetDeviation.LowHz)));
        foreach (var s in deviation.Suggestions)
        {
            text += " " + LocalText.Format("cabin_eq", N(s.Hz), Signed(s.GainDb, "0.0"), s.Q.ToString("0.0", CultureInfo.InvariantCulture));
        }

        return text;
    }

    public static string Channels(ChannelCheck check)
    {
        var ms = Math.Abs(check.RightMinusLeftMs);
        // Under 0.05 ms the channels count as simultaneous. Otherwise a positive right-minus-left
        // means the right arrives later, so the left is named as earlier; the delay is also given
        // as a distance.
        var timing = ms < 0.05 ? LocalText.Get("cabin_together")
            : LocalText.Format(check.RightMinusLeftMs > 0 ? "cabin_left_earlier" : "cabin_right_earlier",
                ms.ToString("0.00", CultureInfo.InvariantCulture), N(ms * ChannelCheck.SpeedOfSoundCmPerMs));
        // Polarity and cancellation are judged separately, giving four texts. The two cancelling
        // ones negate the worst sum, so -12 dB reads as a depth of 12.
        var verdict = (check.RightInverted, check.Cancels) switch
        {
            (true, true) => LocalText.Format("cabin_inverted_cancel", N(-check.WorstSumDb), N(check.WorstSumHz)),
            (true, false) => LocalText.Get("cabin_inverted_add"),
            (false, true) => LocalText.Format("cabin_same_cancel", N(-check.WorstSumDb), N(check.WorstSumHz)),
            _ => LocalText.Get("cabin_same_add"),
        };
        return timing + ". " + verdict;
    }

    private static string N(double value) => value.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The sign is written apart from the absolute value, giving zero a plus and negatives a true
    /// minus sign rather than a hyphen: -3.2 becomes "−3", or "−3.2" with format "0.0".
    /// </summary>
    private static string Signed(double db, string format = "0") =>
        (db >= 0 ? "+" : "−") + Math.Abs(db).ToString(format, CultureInfo.InvariantCulture);
}
