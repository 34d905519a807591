using System.Globalization;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Levels;

/// <summary>How levels read on screen: one decimal, the unit in the interface language, the weighting's letter.</summary>
public static class LevelFormat
{
    /// <summary>The frequency weighting the windows show, "A", "C" or "Z" (stored; C by default, as a sound level meter for bass is set).</summary>
    public const string WEIGHTING_KEY = "LEVEL_WEIGHTING";

    /// <summary>The time weighting of the live level, "F" or "S" (stored; F by default).</summary>
    public const string TIME_WEIGHTING_KEY = "LEVEL_TIME_WEIGHTING";

    public static FrequencyWeighting Weighting
    {
        get => Weightings.Parse(Preferences.GetString(WEIGHTING_KEY, "C")) ?? FrequencyWeighting.C;
        set
        {
            Preferences.SetString(WEIGHTING_KEY, Weightings.Letter(value));
            Preferences.Save();
        }
    }

    public static TimeWeighting TimeWeighting
    {
        get => Preferences.GetString(TIME_WEIGHTING_KEY, "F") == "S" ? TimeWeighting.S : TimeWeighting.F;
        set
        {
            Preferences.SetString(TIME_WEIGHTING_KEY, value == TimeWeighting.S ? "S" : "F");
            Preferences.Save();
        }
    }

    /// <summary>"96.3 dB C" with a calibration, "−23.7 dBFS C" without; "—" for no reading.</summary>
    public static string Level(double? db, bool calibrated, FrequencyWeighting weighting) =>
        (db is { } v ? Figure(v) : "—") + " " + Unit(calibrated) + " " + Weightings.Letter(weighting);

    /// <summary>A meter figure with its symbol: "LCF 96.3 dB", "LZSmax −23.7 dBFS"; "—" for no reading.</summary>
    /// <remarks>A level below <paramref name="lowest"/> (the meter's linear range) reads "&lt;−90.0": under-range, not a measured figure.</remarks>
    public static string Figure(string symbol, double? db, bool calibrated, double? lowest = null) =>
        symbol + " " + (db is { } v ? (lowest is { } low && v < low ? "<" + Number(low) : Number(v)) : "—") + " " + Unit(calibrated);

    /// <summary>"LCF", "LAS", "LZFmax": the standard's symbol of a time-weighted level (<paramref name="suffix"/> "max" for the maximum).</summary>
    public static string Symbol(FrequencyWeighting weighting, TimeWeighting time, string suffix = "") =>
        "L" + Weightings.Letter(weighting) + (time == TimeWeighting.S ? "S" : "F") + suffix;

    /// <summary>The unit in the interface language: dB (SPL) or dBFS.</summary>
    public static string Unit(bool calibrated) => LocalText.Get(calibrated ? "unit_db" : "unit_dbfs");

    /// <summary>A level to 0.1 dB, halves away from zero: the one rounding of every figure kept, shown and exported.</summary>
    public static double Round(double db) => Math.Round(db, 1, MidpointRounding.AwayFromZero);

    /// <summary>A level as the windows show it: <see cref="Round"/>ed, one decimal, a real minus sign.</summary>
    public static string Figure(double db) => Number(Round(db));

    /// <summary>A result's time as every window shows it: the local date and time in the interface language.</summary>
    public static string Time(DateTimeOffset at) =>
        // Some cultures put a narrow no-break space before "PM", which the interface font does not have.
        at.ToLocalTime().ToString("g", Application.Language).Replace('\u202F', ' ');

    /// <summary>One decimal with a real minus sign; "—" for a level that is not there (NaN).</summary>
    public static string Number(double v, string format = "0.0") =>
        double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture).Replace('-', '−') : "—";

    /// <summary>"42 Hz" in the interface language.</summary>
    public static string Hz(double hz) => LocalText.Format("unit_hz", hz.ToString(hz < 100 ? "0.#" : "0", CultureInfo.InvariantCulture));
}
