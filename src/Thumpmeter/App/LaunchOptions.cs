namespace Thumpmeter.App;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDirectory { get; init; }
    public string Mic { get; init; } = "default";
    public string Output { get; init; } = "default";
    public bool Headless { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? AutotestTrack { get; init; }
    public string? Language { get; init; }

    /// <summary>Stop after this many real seconds (headless runs and tests); null runs until quit.</summary>
    public double? RunSeconds { get; init; }
}
