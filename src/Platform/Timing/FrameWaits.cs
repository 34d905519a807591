namespace Thumpmeter.Platform.Timing;

/// <summary>Base of the things a frame routine can yield. <c>null</c> waits for the next frame.</summary>
public abstract class FrameWait
{
}

/// <summary>Resumes once <paramref name="seconds"/> of scaled time have passed (never in the same frame).</summary>
public sealed class WaitSeconds(float seconds) : FrameWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
public sealed class WaitSecondsRealtime(float seconds) : FrameWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn, in the same frame.</summary>
public sealed class WaitEndOfFrame : FrameWait
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes in the next frame; the same as yielding null.</summary>
public sealed class WaitNextFrame : FrameWait
{
    public static readonly WaitNextFrame Instance = new();
}

/// <summary>A wait whose state is polled once per frame, from the frame after it was yielded.</summary>
public abstract class CustomWait : FrameWait
{
    /// <summary>True while the routine must go on waiting. Main thread.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resumes in the first frame in which the condition holds, testing it once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => condition();
}
