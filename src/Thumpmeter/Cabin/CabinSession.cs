using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Cabin;

namespace Thumpmeter.Cabin;

/// <summary>
/// A measurement session: the seats to walk through, each seat's response once measured, the channels' polarity
/// and delay (from the first seat's take, which also sweeps each speaker alone), the target and the smoothing.
/// </summary>
public sealed class CabinSession
{
    public const int MaxSeats = 8;

    /// <summary>The named positions in the order a session walks them.</summary>
    public static IReadOnlyList<string> DefaultSeats { get; } = ["driver", "passenger", "rear left", "rear right"];

    private readonly List<SeatResult> _results = [];

    public CabinSession(LogSweep sweep, IReadOnlyList<string>? seats = null)
    {
        Sweep = sweep;
        SeatNames = seats is { Count: > 0 } ? [.. seats.Take(MaxSeats)] : [.. DefaultSeats];
    }

    /// <summary>The first <paramref name="count"/> seats of the default walk, then "seat 5" … up to eight.</summary>
    public static IReadOnlyList<string> Seats(int count) =>
        [.. Enumerable.Range(0, Math.Clamp(count, 1, MaxSeats)).Select(i => i < DefaultSeats.Count ? DefaultSeats[i] : $"seat {i + 1}")];

    public LogSweep Sweep { get; }

    public IReadOnlyList<string> SeatNames { get; }

    public IReadOnlyList<SeatResult> Results => _results;

    public ChannelCheck? Channels { get; private set; }

    public TargetCurve Target { get; set; } = TargetCurve.Default;

    public OctaveSmoothing Smoothing { get; set; } = OctaveSmoothing.Twelfth;

    /// <summary>The seat the next take measures, or null when every seat has its response.</summary>
    public int? NextSeat => _results.Count < SeatNames.Count ? _results.Count : null;

    /// <summary>The next take's sweeps: the first seat's also plays each speaker alone when there are two.</summary>
    public IReadOnlyList<SweepChannels> NextSegments(int outputChannels) =>
        _results.Count == 0 && outputChannels >= 2 ? [SweepChannels.Left, SweepChannels.Right, SweepChannels.Both] : [SweepChannels.Both];

    /// <summary>A simulated car's microphone moves to the seat about to be measured, as a user's would.</summary>
    public void MoveSimulatedMicrophone(MicrophoneInput input)
    {
        if (input is SimulatedCarInput car && NextSeat is { } seat && seat < 4)
        {
            car.Cabin = car.Cabin with { Seat = (CarSeat)seat };
        }
    }

    /// <summary>Keeps a good take as the next seat's response (and the channels' check from it); false for a spoiled one.</summary>
    public bool Accept(CabinTake take)
    {
        if (take.Problem != CabinProblem.None || NextSeat is not { } seat || take.Of(SweepChannels.Both) is not { } both)
        {
            return false;
        }

        if (take.Of(SweepChannels.Left) is { } left && take.Of(SweepChannels.Right) is { } right)
        {
            Channels = ChannelCheck.Of(left, right, both);
        }

        _results.Add(new SeatResult(SeatNames[seat], both));
        return true;
    }

    /// <summary>Forgets the last seat's response, to measure it again.</summary>
    public void Redo()
    {
        if (_results.Count > 0)
        {
            _results.RemoveAt(_results.Count - 1);
            if (_results.Count == 0)
            {
                Channels = null;
            }
        }
    }

    public CabinReport Report()
    {
        var seats = _results.Select(r => (r.Name, r.Response.Points(Smoothing))).ToList();
        var average = SeatAverage.Of([.. seats.Select(s => s.Item2)]);
        var deviation = average.Count > 0 ? TargetDeviation.Of([.. average.Select(p => (p.Hz, p.Db))], Target) : null;
        return new CabinReport(seats, average, deviation, Channels, Smoothing);
    }
}
