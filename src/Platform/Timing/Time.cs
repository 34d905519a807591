namespace Thumpmeter.Platform.Timing;

/// <summary>The current frame loop's clocks, in seconds. Main thread.</summary>
public static class Time
{
    private static TimeState State => FrameLoop.Require().Time;

    /// <summary>Scaled frame delta; the fixed step while a fixed step runs.</summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static float SmoothDeltaTime => State.SmoothDeltaTime;
    public static float FixedDeltaTime => State.FixedDeltaTime;

    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart => (float)State.Time;
    public static float UnscaledTime => (float)State.UnscaledTime;

    /// <summary>Real seconds since start; keeps running when the time scale is 0.</summary>
    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => State.RealtimeSinceStartup;
    public static int FrameCount => State.FrameCount;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }
}
