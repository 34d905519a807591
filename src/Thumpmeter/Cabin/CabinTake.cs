using Thumpmeter.Platform.Audio.Cabin;

namespace Thumpmeter.Cabin;

/// <summary>One take's result: a response per sweep (in the order they were played), or the problem that spoiled it.</summary>
public sealed record CabinTake(IReadOnlyList<SweepChannels> Segments, IReadOnlyList<CabinResponse> Responses, CabinProblem Problem, double PeakDbfs)
{
    public CabinResponse? Of(SweepChannels channels) =>
        Segments.Select((s, i) => (s, i)).Where(x => x.s == channels).Select(x => Responses[x.i]).FirstOrDefault();

    /// <summary>The take's recording as one mono buffer, kept for the impulse response's export.</summary>
    public float[]? Recording { get; init; }
}
