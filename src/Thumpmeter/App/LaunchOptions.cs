namespace Thumpmeter.App;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDirectory { get; init; }
    public string Mic { get; init; } = "default";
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
}
