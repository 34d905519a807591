using Thumpmeter.Platform.Audio.Cabin;

namespace Thumpmeter.Cabin;

/// <summary>What a session measured, as it is printed, kept and drawn: each seat's curve, their average, the target's deviation and the channels' check.</summary>
public sealed record CabinReport(
    IReadOnlyList<(string Name, IReadOnlyList<CabinPoint> Points)> Seats,
    IReadOnlyList<AveragePoint> Average,
    TargetDeviation? Deviation,
    ChannelCheck? Channels,
    OctaveSmoothing Smoothing)
{
    public string Summary => string.Join(" ", new[] { Deviation?.Summary(), Channels?.Summary() }.Where(s => s is not null));
}
