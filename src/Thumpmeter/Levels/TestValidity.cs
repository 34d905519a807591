using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Levels;

/// <summary>
/// Whether a test measured anything: one whose microphone was missing or not permitted, whose every second stayed
/// under the meter's range, or whose music was muted for more than half its seconds heard nothing worth keeping as
/// a measurement. The score is the test's own either way; only the result's meaning changes.
/// </summary>
public static class TestValidity
{
    public const string NoMicrophone = "no_microphone", NoPermission = "no_permission", UnderRange = "under_range", Muted = "muted";

    /// <summary>A second whose loudest band reading stays at or below this (dBFS, before any calibration) heard nothing: digital silence.</summary>
    public const double UnderRangeDbfs = -120;

    public readonly record struct Verdict(bool Valid, string? Reason)
    {
        public static Verdict Measured => new(true, null);
    }

    /// <param name="problem">The first microphone problem seen while the test ran, or null.</param>
    /// <param name="secondsDbfs">The test's seconds in dBFS (no calibration offset).</param>
    /// <param name="mutedSeconds">How many of its seconds the music was muted.</param>
    public static Verdict Judge(MicrophoneProblem? problem, IReadOnlyList<SegmentLevel> secondsDbfs, int mutedSeconds)
    {
        if (problem is not null)
        {
            return new(false, problem.Kind == MicrophoneProblemKind.NoPermission ? NoPermission : NoMicrophone);
        }

        if (secondsDbfs.Count > 0 && secondsDbfs.All(s => s.PeakZ <= UnderRangeDbfs))
        {
            return new(false, UnderRange);
        }

        if (secondsDbfs.Count > 0 && mutedSeconds * 2 > secondsDbfs.Count)
        {
            return new(false, Muted);
        }

        return Verdict.Measured;
    }

    /// <summary>The localisation key of a reason's explanation.</summary>
    public static string ReasonKey(string? reason) => reason switch
    {
        NoPermission => "invalid_no_permission",
        UnderRange => "invalid_under_range",
        Muted => "invalid_muted",
        _ => "invalid_no_microphone",
    };
}
