namespace Thumpmeter.Host;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDirectory { get; init; }

    /// <summary>--import: files to import into the track list before exiting; null for a normal run.</summary>
    public string[]? ImportFiles { get; init; }
    public string Mic { get; init; } = "default";

    /// <summary>--mic was given: automation chose the source, so the microphone is granted for the run without a dialog.</summary>
    public bool MicChosen { get; init; }

    /// <summary>--no-tutorial: the main scene never opens the first-run tutorial.</summary>
    public bool NoTutorial { get; init; }

    /// <summary>--show-banner: the event whose standard banner flow starts after start-up (a developer's look at the ads stand-in).</summary>
    public string? ShowBanner { get; init; }

    /// <summary>Runs in which no one answers the tutorial: --no-tutorial, --autotest, --calibrate, --measure-cabin, --burp and --open-analyser.</summary>
    public bool SkipsTutorial => NoTutorial || AutotestTrack is not null || CalibrateText is not null || MeasureCabin || BurpText is not null || AnalyserText is not null;

    /// <summary>--open-analyser as typed: open the analyser at start (its choices, a signal, a report).</summary>
    public string? AnalyserText { get; init; }

    /// <summary>--open-analyser read by <see cref="Parse"/>.</summary>
    public Analyser.AnalyserSetup? Analyser { get; init; }

    /// <summary>Runs that record without asking: a chosen --mic, --autotest, --calibrate, and --headless (no dialog can be shown).</summary>
    public bool GrantsMicrophone => MicChosen || AutotestTrack is not null || CalibrateText is not null || MeasureCabin || BurpText is not null || Headless;

    /// <summary>--burp as typed: FREQ[:SECONDS].</summary>
    public string? BurpText { get; init; }

    /// <summary>--burp read by <see cref="Parse"/>: the tone's frequency and length.</summary>
    public (double Hz, double Seconds)? Burp { get; init; }

    /// <summary>--burp-level as typed.</summary>
    public string? BurpLevelText { get; init; }

    /// <summary>The --burp tone's level in dB re full scale.</summary>
    public double BurpLevelDb { get; init; } = -12;

    /// <summary>--calibration-offset as typed: the microphone's dBFS to dB SPL offset for this run.</summary>
    /// <summary>--export-history: the CSV file the history is written to.</summary>
    public string? ExportHistoryFile { get; init; }

    /// <summary>--analyze: the recording to measure.</summary>
    public string? AnalyzeFile { get; init; }

    /// <summary>--weighting as given.</summary>
    public string? WeightingText { get; init; }

    /// <summary>--weighting: the weighting whose level decides under-range in --analyze (C unless given).</summary>
    public Platform.Audio.Levels.FrequencyWeighting Weighting { get; init; } = Platform.Audio.Levels.FrequencyWeighting.C;

    public string? CalibrationOffsetText { get; init; }

    /// <summary>--calibration-offset read by <see cref="Parse"/>.</summary>
    public double? CalibrationOffset { get; init; }

    /// <summary>--calibration-file: a response file for this run's microphone.</summary>
    public string? CalibrationFile { get; init; }

    /// <summary>--calibrate as typed: the calibrator's level (94 or 114).</summary>
    public string? CalibrateText { get; init; }

    /// <summary>--calibrate read by <see cref="Parse"/>.</summary>
    public double? CalibrateDb { get; init; }
    /// <summary>--measure-cabin: measure the cabin with sweeps, print the report as JSON and exit.</summary>
    public bool MeasureCabin { get; init; }

    /// <summary>--seats as typed, and read by <see cref="Parse"/> (1 to 8).</summary>
    public string? CabinSeatsText { get; init; }

    public int? CabinSeats { get; init; }

    /// <summary>--sweep as typed (F1-F2:SECONDS), and read by <see cref="Parse"/>.</summary>
    public string? CabinSweepText { get; init; }

    public (double StartHz, double EndHz, double Seconds)? CabinSweep { get; init; }
    public string Output { get; init; } = "default";
    public bool Headless { get; init; }
    public string? ScreenshotPath { get; init; }

    /// <summary>When --screenshot is taken: a number of real seconds after start, or "result" (the --autotest result window).</summary>
    public string? ScreenshotAfter { get; init; }

    /// <summary>The screenshot waits for the autotest's result window.</summary>
    public bool ScreenshotOnResult => string.Equals(ScreenshotAfter?.Trim(), "result", StringComparison.OrdinalIgnoreCase);

    /// <summary>Seconds after start for the screenshot, when <see cref="ScreenshotAfter"/> gives them.</summary>
    public double? ScreenshotDelaySeconds =>
        double.TryParse(ScreenshotAfter, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)
        && double.IsFinite(s) && s >= 0 ? s : null;

    /// <summary>Why --screenshot-after cannot be used as given, or null.</summary>
    public string? FindScreenshotAfterProblem() =>
        ScreenshotAfter is null || ScreenshotDelaySeconds is not null ? null
        : !ScreenshotOnResult ? $"--screenshot-after {ScreenshotAfter}: expected a number of seconds (0 or more) or 'result'"
        : AutotestTrack is null ? "--screenshot-after result needs --autotest TRACK"
        : null;
    public string? AutotestTrack { get; init; }
    public string? Language { get; init; }

    /// <summary>Stop after this many real seconds (headless runs and tests); null runs until quit.</summary>
    public double? RunSeconds { get; init; }

    /// <summary>--run-seconds as typed; <see cref="Parse"/> turns it into <see cref="RunSeconds"/>.</summary>
    public string? RunSecondsText { get; init; }

    /// <summary>--size as typed (WIDTHxHEIGHT).</summary>
    public string? WindowSize { get; init; }

    /// <summary>Native libraries may print to the terminal.</summary>
    public bool Verbose { get; init; }

    /// <summary>The window's client size in pixels, once <see cref="Parse"/> has read --size.</summary>
    public (int Width, int Height)? WindowPixels { get; init; }

    public const int MinimumWindowWidth = 270;
    public const int MinimumWindowHeight = 480;
    public const int MaximumWindowSide = 8192;

    /// <summary>
    /// The options with the typed values read (--run-seconds, --size), or why one is refused. Every check that
    /// needs neither the window nor the data folder is here or in the value checks below, which the command
    /// line's validators also run, so refusals come before anything starts.
    /// </summary>
    public (LaunchOptions Options, string? Problem) Parse()
    {
        var options = this;
        if (RunSecondsText is { } text)
        {
            if (CheckRunSeconds(text) is { } problem)
            {
                return (this, problem);
            }

            options = options with { RunSeconds = ReadNumber(text) };
        }

        if (WindowSize is { } size)
        {
            if (CheckSize(size) is { } problem)
            {
                return (this, problem);
            }

            options = options with { WindowPixels = ReadSize(size) };
        }

        if (CalibrationOffsetText is { } offsetText)
        {
            if (CheckCalibrationOffset(offsetText) is { } problem)
            {
                return (this, problem);
            }

            options = options with { CalibrationOffset = ReadNumber(offsetText) };
        }

        if (CalibrateText is { } calibrate)
        {
            if (CheckCalibrate(calibrate) is { } problem)
            {
                return (this, problem);
            }

            if (AutotestTrack is not null || ImportFiles is { Length: > 0 })
            {
                return (this, "--calibrate cannot be combined with --autotest or --import");
            }

            options = options with { CalibrateDb = ReadNumber(calibrate) };
        }

        if (CabinSeatsText is not null || CabinSweepText is not null || MeasureCabin)
        {
            if (CabinSeatsText is { } seats && CheckCabinSeats(seats) is { } seatsProblem)
            {
                return (this, seatsProblem);
            }

            if (CabinSweepText is { } sweep && CheckCabinSweep(sweep) is { } sweepProblem)
            {
                return (this, sweepProblem);
            }

            if (!MeasureCabin)
            {
                return (this, "--seats and --sweep need --measure-cabin");
            }

            if (AutotestTrack is not null || ImportFiles is { Length: > 0 } || CalibrateText is not null)
            {
                return (this, "--measure-cabin cannot be combined with --autotest, --import or --calibrate");
            }

            options = options with
            {
                CabinSeats = CabinSeatsText is { } n ? int.Parse(n.Trim(), System.Globalization.CultureInfo.InvariantCulture) : null,
                CabinSweep = CabinSweepText is { } t ? ReadSweep(t) : null,
            };
        }

        if (WeightingText is { } weightingText)
        {
            if (CheckWeighting(weightingText) is { } problem)
            {
                return (this, problem);
            }

            options = options with { Weighting = Platform.Audio.Levels.Weightings.Parse(weightingText)!.Value };
        }

        if (AnalyzeFile is not null && (AutotestTrack is not null || ImportFiles is { Length: > 0 } || CalibrateText is not null || ScreenshotPath is not null || MeasureCabin))
        {
            return (this, "--analyze cannot be combined with --autotest, --import, --calibrate, --measure-cabin or --screenshot");
        }

        if (BurpText is { } burpText)
        {
            if (CheckBurp(burpText) is { } problem)
            {
                return (this, problem);
            }

            if (AutotestTrack is not null || ImportFiles is { Length: > 0 } || CalibrateText is not null || MeasureCabin || AnalyzeFile is not null)
            {
                return (this, "--burp cannot be combined with --autotest, --import, --calibrate, --measure-cabin or --analyze");
            }

            options = options with { Burp = ReadBurp(burpText) };
        }

        if (BurpLevelText is { } levelText)
        {
            if (CheckBurpLevel(levelText) is { } problem)
            {
                return (this, problem);
            }

            options = options with { BurpLevelDb = ReadNumber(levelText)!.Value };
        }

        if (AnalyserText is { } analyserText)
        {
            var (setup, analyserProblem) = Thumpmeter.Analyser.AnalyserSetup.Parse(analyserText);
            if (setup is null)
            {
                return (this, analyserProblem);
            }

            if (AutotestTrack is not null || CalibrateText is not null)
            {
                return (this, "--open-analyser cannot be combined with --autotest or --calibrate");
            }

            options = options with { Analyser = setup };
        }

        if (ScreenshotPath is { } shot && CheckScreenshot(shot) is { } pathProblem)
        {
            return (this, pathProblem);
        }

        if (ScreenshotPath is { } shot2 && Headless)
        {
            return (this, $"--screenshot {shot2}: a run with --headless has no window to take a picture of");
        }

        return (options, options.FindScreenshotAfterProblem());
    }

    /// <summary>Why a --burp value is refused, or null.</summary>
    public static string? CheckBurp(string text) =>
        ReadBurp(text) is not null ? null
        : $"--burp {text}: expected FREQ or FREQ:SECONDS, a frequency of 30 to 80 Hz and 1 to 15 seconds (for example 45 or 45:8)";

    /// <summary>Why a --burp-level value is refused, or null.</summary>
    public static string? CheckBurpLevel(string text) =>
        ReadNumber(text) is { } db && db is >= PeakSpl.BurpTone.MinLevelDb and <= PeakSpl.BurpTone.MaxLevelDb ? null
        : $"--burp-level {text}: expected a level of -40 to 0 dB below full scale (for example -12)";

    private static (double Hz, double Seconds)? ReadBurp(string text)
    {
        var parts = text.Split(':');
        if (parts.Length > 2 || ReadNumber(parts[0]) is not { } hz || hz is < PeakSpl.BurpTone.MinHz or > PeakSpl.BurpTone.MaxHz)
        {
            return null;
        }

        double seconds = 10;
        if (parts.Length == 2 && (ReadNumber(parts[1]) is not { } s || s is < PeakSpl.BurpTone.MinSeconds or > PeakSpl.BurpTone.MaxSeconds))
        {
            return null;
        }
        else if (parts.Length == 2)
        {
            seconds = ReadNumber(parts[1])!.Value;
        }

        return (hz, seconds);
    }

    /// <summary>Why a --run-seconds value is refused, or null.</summary>
    public static string? CheckCabinSeats(string text) =>
        int.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= Cabin.CabinSession.MaxSeats
            ? null : $"--seats {text}: expected the number of seats to measure, 1 to {Cabin.CabinSession.MaxSeats}";

    public static string? CheckCabinSweep(string text) =>
        ReadSweep(text) is { } s
            ? Platform.Audio.Cabin.LogSweep.FindProblem(s.StartHz, s.EndHz, s.Seconds, 192_000) is { } problem ? $"--sweep {text}: {problem}" : null
            : $"--sweep {text}: expected F1-F2:SECONDS (for example 10-500:8)";

    /// <summary>F1-F2:SECONDS, e.g. 10-500:8.</summary>
    private static (double StartHz, double EndHz, double Seconds)? ReadSweep(string text)
    {
        var parts = text.Trim().Split(':');
        var band = parts[0].Split('-');
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        var number = System.Globalization.NumberStyles.Float & ~System.Globalization.NumberStyles.AllowLeadingSign;
        return parts.Length == 2 && band.Length == 2
            && double.TryParse(band[0], number, invariant, out var start) && double.TryParse(band[1], number, invariant, out var end)
            && double.TryParse(parts[1], number, invariant, out var seconds) && double.IsFinite(start + end + seconds)
            ? (start, end, seconds) : null;
    }

    public static string? CheckRunSeconds(string text) =>
        ReadNumber(text) is { } s && s > 0 ? null
        : $"--run-seconds {text}: expected a number of seconds above 0 (for example 5 or 0.5)";

    /// <summary>Why a --size value is refused, or null.</summary>
    public static string? CheckSize(string size) =>
        ReadSize(size) is not null ? null
        : $"--size {size}: expected WIDTHxHEIGHT in pixels, at least {MinimumWindowWidth}x{MinimumWindowHeight} (for example 1200x700)";

    /// <summary>Why a --calibration-offset value is refused, or null.</summary>
    public static string? CheckCalibrationOffset(string text) =>
        ReadNumber(text) is { } offset && Platform.Audio.Levels.MicrophoneCalibration.CheckOffset(offset) is null ? null
        : $"--calibration-offset {text}: expected the microphone's offset from dBFS to dB SPL, a number from 0 to 200 (for example 120)";

    /// <summary>Why a --weighting value is refused, or null.</summary>
    public static string? CheckWeighting(string text) =>
        Platform.Audio.Levels.Weightings.Parse(text) is not null ? null : $"--weighting {text}: expected A, C or Z";

    /// <summary>Why a --calibrate value is refused, or null.</summary>
    public static string? CheckCalibrate(string text) =>
        text.Trim() is "94" or "114" ? null : $"--calibrate {text}: expected the calibrator's level, 94 or 114 (dB SPL)";

    /// <summary>Why a --screenshot path cannot be written, or null.</summary>
    public static string? CheckScreenshot(string path) => Platform.Desktop.Rendering.ScreenCapture.FindPathProblem(path);

    /// <summary>A finite number in the invariant culture, or null.</summary>
    private static double? ReadNumber(string text) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value)
        && double.IsFinite(value) ? value : null;

    private static (int Width, int Height)? ReadSize(string size)
    {
        var parts = size.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h)
            && w >= MinimumWindowWidth && h >= MinimumWindowHeight && w <= MaximumWindowSide && h <= MaximumWindowSide
            ? (w, h) : null;
    }
}
