using System.Globalization;

namespace Thumpmeter.Bench;

/// <summary>
/// What each figure with a goal must reach, the README's goals as numbers: <c>check</c> runs every suite that has
/// one and fails on a miss; <c>smoke</c> runs the quick suites' ratios with a margin for a noisy machine (the
/// CI's smoke check). A figure is compared with a limit measured against a floor of the same run wherever the
/// figure is a ratio; the few absolute limits are the ones the README gives in milliseconds.
/// </summary>
public static class Goals
{
    /// <summary>Whether a figure must stay at or under its limit (<see cref="AtMost"/>) or reach it (<see cref="AtLeast"/>).</summary>
    public enum Direction
    {
        AtMost,
        AtLeast,
    }

    /// <param name="Smoke">Part of the smoke check: a ratio (or an allocation count) that a noisy machine does not move much.</param>
    public sealed record Goal(string Figure, double Limit, Direction Direction, string Suite, bool Smoke = false);

    /// <summary>Margin of the smoke check: a ratio may be this much worse than its goal before the check fails.</summary>
    public const double SmokeMargin = 1.5;

    public static IReadOnlyList<Goal> All { get; } =
    [
        new("startup-first-frame-published", 400, Direction.AtMost, "startup"),
        new("startup-autotest-published", 300, Direction.AtMost, "startup"),
        new("list-3000-frame", 1, Direction.AtMost, "list"),
        new("list-growth", 1.5, Direction.AtMost, "list"),
        new("import-growth", 1.5, Direction.AtMost, "list"),
        new("mix-scene", 500, Direction.AtLeast, "audio"),
        new("mix-alloc", 0, Direction.AtMost, "audio"),
        new("spl-frame", 5, Direction.AtMost, "audio"),
        new("latency-frequency", 45, Direction.AtMost, "latency"),
        new("decode-wav-alloc-ratio", 1.1, Direction.AtMost, "decode"),
        new("decode-flac-alloc-ratio", 1.1, Direction.AtMost, "decode"),
        new("decode-mp3-alloc-ratio", 1.1, Direction.AtMost, "decode"),
        new("ui-frame-300-alloc", 0, Direction.AtMost, "ui", Smoke: true),
        new("gui-frame-alloc", 0, Direction.AtMost, "ui", Smoke: true),
        new("frame-loop-alloc", 0, Direction.AtMost, "frame-loop", Smoke: true),
        new("frame-loop-ui-alloc", 0, Direction.AtMost, "frame-loop", Smoke: true),
        new("console-drain-frame-ratio", 2, Direction.AtMost, "console-drain", Smoke: true),
        new("frame-overhead", 1.2, Direction.AtMost, "window", Smoke: true),
        new("idle-cpu-ratio", 1.3, Direction.AtMost, "idle", Smoke: true),
        new("idle-cpu-still-ratio", 1.1, Direction.AtMost, "idle", Smoke: true),
        new("layout-word-1m-ratio", 20, Direction.AtMost, "untrusted", Smoke: true),
        new("import-20-s", 0.5, Direction.AtMost, "import"),
        new("import-200-s", 4, Direction.AtMost, "import"),
        new("track-switch-rss-ratio", 1.25, Direction.AtMost, "track-switch"),
    ];

    /// <summary>The limit a figure is held to in this run: the goal's, or with the smoke margin (an allocation goal of 0 keeps 0).</summary>
    public static double LimitFor(Goal goal, bool smoke) =>
        !smoke ? goal.Limit
        : goal.Direction == Direction.AtMost ? goal.Limit * SmokeMargin
        : goal.Limit / SmokeMargin;

    public static Goal? For(string figure) => All.FirstOrDefault(g => g.Figure == figure);

    public static bool Met(Goal goal, double value, bool smoke)
    {
        var limit = LimitFor(goal, smoke);
        return goal.Direction == Direction.AtMost ? value <= limit : value >= limit;
    }

    public static string Line(Goal goal, bool smoke) => string.Create(CultureInfo.InvariantCulture,
        $"goal {goal.Figure} {(goal.Direction == Direction.AtMost ? "<=" : ">=")} {LimitFor(goal, smoke):0.###}");
}
