using System.Globalization;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Levels;

/// <summary>How levels read on screen: one decimal, the unit in the interface language, the weighting's letter.</summary>
public static class LevelFormat
{
    /// <summary>The weighting the windows show, "Z" or "C" (stored; Z by default, the bass as it is).</summary>
    public const string WEIGHTING_KEY = "LEVEL_WEIGHTING";

    public static FrequencyWeighting Weighting
    {
        get => Preferences.GetString(WEIGHTING_KEY, "Z") == "C" ? FrequencyWeighting.C : FrequencyWeighting.Z;
        set
        {
            Preferences.SetString(WEIGHTING_KEY, Weightings.Letter(value));
            Preferences.Save();
        }
    }

    /// <summary>"96.3 dB C" with a calibration, "−23.7 dBFS C" without; "—" for no reading.</summary>
    public static string Level(double? db, bool calibrated, FrequencyWeighting weighting) =>
        (db is { } v ? Number(v) : "—") + " " + Unit(calibrated) + " " + Weightings.Letter(weighting);

    /// <summary>The unit in the interface language: dB (SPL) or dBFS.</summary>
    public static string Unit(bool calibrated) => LocalText.Get(calibrated ? "unit_db" : "unit_dbfs");

    /// <summary>One decimal with a real minus sign.</summary>
    public static string Number(double v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture).Replace('-', '−');

    /// <summary>"42 Hz" in the interface language.</summary>
    public static string Hz(double hz) => LocalText.Format("unit_hz", hz.ToString(hz < 100 ? "0.#" : "0", CultureInfo.InvariantCulture));
}
