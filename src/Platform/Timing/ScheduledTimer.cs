using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Timing;

/// <summary>A call scheduled on the frame loop; runs in the routine phase once due.</summary>
public sealed class ScheduledTimer
{
    internal ScheduledTimer(Action action, double due, bool realtime, Component? owner)
    {
        Action = action;
        Due = due;
        Realtime = realtime;
        Owner = owner;
    }

    internal Action Action { get; }
    internal double Due { get; }
    internal bool Realtime { get; }
    internal Component? Owner { get; }

    public bool IsCancelled { get; private set; }
    public bool HasFired { get; internal set; }

    public void Cancel() => IsCancelled = true;
}
