namespace Thumpmeter.Platform.Timing;

/// <summary>The source of real time for the frame loop and everything driven by it.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since an arbitrary origin. Any thread.</summary>
    double Now { get; }
}
