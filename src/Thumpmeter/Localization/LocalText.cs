using System.Globalization;
using Thumpmeter.Tracks.BuiltIn;

namespace Thumpmeter.Localization;

/// <summary>Texts that code puts together: a localisation key's text in the device language, filled in.</summary>
public static class LocalText
{
    private static readonly Dictionary<string, string> BuiltInTrackKeys = new(StringComparer.Ordinal)
    {
        [TrackGenerator.BassSweep] = "track_name_bass_sweep",
        [TrackGenerator.DeepTones] = "track_name_deep_tones",
        [TrackGenerator.BassBeat] = "track_name_bass_beat",
        [TrackGenerator.NoBass] = "track_name_no_bass",
    };

    public static string Get(string key) => Localizator.GetString(key);

    /// <summary>
    /// The key's text with {0}, {1}, ... replaced by <paramref name="args"/> (numbers as digits, no grouping). No
    /// format parsing: a stray brace in a translation shows as typed instead of failing.
    /// </summary>
    public static string Format(string key, params object[] args)
    {
        var text = Localizator.GetString(key);
        for (var i = 0; i < args.Length; i++)
        {
            text = text.Replace("{" + i + "}", Convert.ToString(args[i], CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        return text;
    }

    /// <summary>
    /// A track's name as the user reads it: built-in tracks in the device language, the user's own tracks as
    /// named. The track keeps its own name everywhere else (the catalogue, --autotest, the log).
    /// </summary>
    public static string TrackName(string name) =>
        BuiltInTrackKeys.TryGetValue(name, out var key) ? Localizator.GetString(key) : name;
}
