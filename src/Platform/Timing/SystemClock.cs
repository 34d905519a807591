using System.Diagnostics;

namespace Thumpmeter.Platform.Timing;

/// <summary>The machine's monotonic clock; the only place that reads it.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}
