/*
 * Turns the comma-separated option text into an immutable set of start choices, or into a message
 * saying which item is wrong. Parse walks the items from left to right and replaces the record
 * with a changed copy for each one, so a later item overrides an earlier one with the same key.
 * Signals go through ParseSignal, and decimal values through Number, which checks the range as
 * well as the format. The first problem ends the walk, so callers get either a setup or a problem
 * and never both.
 */
using System.Globalization;

namespace Thumpmeter.Analyser;

/// <summary>
/// What <c>--open-analyser</c> asks for: the analyser window opened at start with its choices set, a test signal
/// playing, and after <see cref="ReportSeconds"/> the band levels printed as one JSON line and the run ended.
/// Written as comma-separated KEY=VALUE: bands=1|3|6|12, view=bass|full, weighting=Z|A|C,
/// signal=pink|pink-bass|sine:HZ|sweep, level=DB (−60 to 0), target=KNEE:GAIN (the built-in target), report=SECONDS; an empty text just opens the window.
/// </summary>
public sealed record AnalyserSetup
{
    /// <summary>
    /// Parse only stores values found in OctaveBands.Fractions; the initialiser itself checks
    /// nothing.
    /// </summary>
    public int Fraction { get; init; } = 3;

    public bool FullView { get; init; }

    public BandWeighting Weighting { get; init; } = BandWeighting.Z;

    public TestSignal? Signal { get; init; }

    public double SineHz { get; init; } = 50;

    /// <summary>
    /// Null when the text has no level item, which keeps "not given" distinct from 0 dB.
    /// </summary>
    public double? LevelDb { get; init; }

    public double? ReportSeconds { get; init; }

    /// <summary>The built-in target drawn over the bands: its knee in Hz and its bass gain in dB; null for none.</summary>
    public (double KneeHz, double GainDb)? Target { get; init; }

    /// <summary>The setup written in <paramref name="text"/>, or the reason it is not one.</summary>
    public static (AnalyserSetup? Setup, string? Problem) Parse(string text)
    {
        var setup = new AnalyserSetup();
        // Blank items are dropped, so a trailing or doubled comma does no harm. The comma always
        // separates, so decimals need a point: "report=2,5" becomes "report=2" and the unknown
        // item "5".
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Splits at the first '='. Without one, or with nothing before it, the whole item
            // becomes the key and the value is empty, so "bands" fails in its own case and "=3"
            // reaches the default.
            var (key, value) = item.IndexOf('=') is var at and > 0 ? (item[..at].Trim().ToLowerInvariant(), item[(at + 1)..].Trim()) : (item.ToLowerInvariant(), "");
            string? problem = null;
            switch (key)
            {
                case "bands":
                    // "1/6" and "6" mean the same. NumberStyles.None then admits digits only, with
                    // no sign or inner space.
                    var fraction = value.StartsWith("1/", StringComparison.Ordinal) ? value[2..] : value;
                    if (int.TryParse(fraction, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && OctaveBands.Fractions.Contains(f))
                    {
                        setup = setup with { Fraction = f };
                    }
                    else
                    {
                        problem = $"bands={value}: expected 1, 3, 6 or 12 (1/N octave)";
                    }

                    break;
                case "view":
                    setup = value.ToLowerInvariant() switch
                    {
                        "bass" => setup with { FullView = false },
                        "full" => setup with { FullView = true },
                        _ => setup,
                    };
                    // The switch above leaves the setup unchanged for an unknown word; this second
                    // test is what reports it.
                    problem = value.ToLowerInvariant() is "bass" or "full" ? null : $"view={value}: expected bass (10–315 Hz) or full (10 Hz–20 kHz)";
                    break;
                case "weighting":
                    if (Enum.TryParse<BandWeighting>(value, ignoreCase: true, out var w) && Enum.IsDefined(w) && value.Length == 1)
                    {
                        setup = setup with { Weighting = w };
                    }
                    else
                    {
                        problem = $"weighting={value}: expected Z, A or C";
                    }

                    break;
                case "signal":
                    (setup, problem) = ParseSignal(setup, value);
                    break;
                case "level":
                    problem = Number(value, SignalGenerator.MinLevelDb, SignalGenerator.MaxLevelDb, out var level) ? null : $"level={value}: expected a level from −60 to 0 dB";
                    setup = setup with { LevelDb = problem is null ? level : null };
                    break;
                case "report":
                    problem = Number(value, 0.5, 3600, out var seconds) ? null : $"report={value}: expected the seconds until the levels are printed, 0.5 to 3600";
                    setup = setup with { ReportSeconds = problem is null ? seconds : null };
                    break;
                case "target":
                    var parts = value.Split(':');
                    // The short-circuiting conditions mean knee and gain are not definitely
                    // assigned afterwards, so they serve only as range checks here.
                    problem = parts.Length == 2 && Number(parts[0], 20, 200, out var knee) && Number(parts[1], -6, 20, out var gain)
                        ? null : $"target={value}: expected KNEE:GAIN, a knee of 20 to 200 Hz and a bass gain of −6 to 20 dB (for example 80:10)";
                    // Parses both halves again, which cannot throw once Number has accepted them.
                    // The minus replacement must match the one in Number.
                    setup = problem is null ? setup with { Target = (double.Parse(parts[0].Replace('−', '-'), CultureInfo.InvariantCulture), double.Parse(parts[1].Replace('−', '-'), CultureInfo.InvariantCulture)) } : setup;
                    break;
                default:
                    problem = $"'{item}': expected bands=, view=, weighting=, signal=, level=, target= or report=";
                    break;
            }

            // Returning null discards the choices already gathered, so no half-applied setup gets
            // out.
            if (problem is not null)
            {
                return (null, "--open-analyser " + problem);
            }
        }

        return (setup, null);
    }

    private static (AnalyserSetup, string?) ParseSignal(AnalyserSetup setup, string value)
    {
        var lower = value.ToLowerInvariant();
        switch (lower)
        {
            case "pink":
                return (setup with { Signal = TestSignal.PinkNoise }, null);
            case "pink-bass":
                return (setup with { Signal = TestSignal.PinkNoiseBass }, null);
            case "sweep":
                return (setup with { Signal = TestSignal.Sweep }, null);
        }

        // An empty or out-of-range frequency, as in "sine:" or "sine:900", falls through to the
        // message below.
        if (lower.StartsWith("sine:", StringComparison.Ordinal) && Number(lower[5..], SignalClips.SineLowHz, SignalClips.SineHighHz, out var hz))
        {
            return (setup with { Signal = TestSignal.Sine, SineHz = hz }, null);
        }

        return (setup, $"signal={value}: expected pink, pink-bass, sweep or sine:HZ (10 to 500 Hz)");
    }

    /// <summary>
    /// Accepts the typographic minus that the messages print, as well as the hyphen. Both bounds
    /// are inclusive, and NaN fails the comparisons. An out-of-range number is still written to
    /// value, so callers must test the result first.
    /// </summary>
    private static bool Number(string text, double min, double max, out double value) =>
        double.TryParse(text.Replace('−', '-'), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
