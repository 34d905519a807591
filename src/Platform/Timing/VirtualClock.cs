namespace Thumpmeter.Platform.Timing;

/// <summary>A clock that moves only when told to; the headless host steps it frame by frame.</summary>
public sealed class VirtualClock : IClock
{
    private long _ticks;

    /// <summary>Seconds, in steps of 100 ns so that sums of frame deltas stay exact.</summary>
    public double Now => Interlocked.Read(ref _ticks) / 1e7;

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "a clock cannot go back");
        }

        Interlocked.Add(ref _ticks, (long)Math.Round(seconds * 1e7));
    }
}
