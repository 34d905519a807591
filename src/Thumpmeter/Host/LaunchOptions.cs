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

    /// <summary>Runs in which no one answers the tutorial: --no-tutorial, --autotest and --calibrate.</summary>
    public bool SkipsTutorial => NoTutorial || AutotestTrack is not null || CalibrateText is not null;

    /// <summary>Runs that record without asking: a chosen --mic, --autotest, --calibrate, and --headless (no dialog can be shown).</summary>
    public bool GrantsMicrophone => MicChosen || AutotestTrack is not null || CalibrateText is not null || Headless;

    /// <summary>--calibration-offset as typed: the microphone's dBFS to dB SPL offset for this run.</summary>
    public string? CalibrationOffsetText { get; init; }

    /// <summary>--calibration-offset read by <see cref="Parse"/>.</summary>
    public double? CalibrationOffset { get; init; }

    /// <summary>--calibration-file: a response file for this run's microphone.</summary>
    public string? CalibrationFile { get; init; }

    /// <summary>--calibrate as typed: the calibrator's level (94 or 114).</summary>
    public string? CalibrateText { get; init; }

    /// <summary>--calibrate read by <see cref="Parse"/>.</summary>
    public double? CalibrateDb { get; init; }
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
    /// needs neither the window nor the data folder is here, so refusals come before anything starts.
    /// </summary>
    public (LaunchOptions Options, string? Problem) Parse()
    {
        var options = this;
        if (RunSecondsText is { } text)
        {
            if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)
                || !double.IsFinite(s) || s <= 0)
            {
                return (this, $"--run-seconds {text}: expected a number of seconds above 0 (for example 5 or 0.5)");
            }

            options = options with { RunSeconds = s };
        }

        if (WindowSize is { } size)
        {
            var parts = size.Trim().ToLowerInvariant().Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)
                || w < MinimumWindowWidth || h < MinimumWindowHeight || w > MaximumWindowSide || h > MaximumWindowSide)
            {
                return (this, $"--size {size}: expected WIDTHxHEIGHT in pixels, at least {MinimumWindowWidth}x{MinimumWindowHeight} (for example 1200x700)");
            }

            options = options with { WindowPixels = (w, h) };
        }

        if (CalibrationOffsetText is { } offsetText)
        {
            if (!double.TryParse(offsetText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var offset)
                || Platform.Audio.Levels.MicrophoneCalibration.CheckOffset(offset) is not null)
            {
                return (this, $"--calibration-offset {offsetText}: expected the microphone's offset from dBFS to dB SPL, a number from 0 to 200 (for example 120)");
            }

            options = options with { CalibrationOffset = offset };
        }

        if (CalibrateText is { } calibrate)
        {
            if (calibrate.Trim() is not ("94" or "114"))
            {
                return (this, $"--calibrate {calibrate}: expected the calibrator's level, 94 or 114 (dB SPL)");
            }

            if (AutotestTrack is not null || ImportFiles is { Length: > 0 })
            {
                return (this, "--calibrate cannot be combined with --autotest or --import");
            }

            options = options with { CalibrateDb = double.Parse(calibrate, System.Globalization.CultureInfo.InvariantCulture) };
        }

        if (ScreenshotPath is { } shot && Platform.Desktop.Rendering.ScreenCapture.FindPathProblem(shot) is { } pathProblem)
        {
            return (this, pathProblem);
        }

        if (ScreenshotPath is { } shot2 && Headless)
        {
            return (this, $"--screenshot {shot2}: a run with --headless has no window to take a picture of");
        }

        return (options, options.FindScreenshotAfterProblem());
    }
}
