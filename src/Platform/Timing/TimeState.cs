namespace Thumpmeter.Platform.Timing;

/// <summary>The frame loop's clocks for the current frame. Main thread.</summary>
public sealed class TimeState
{
    /// <summary>Longest unscaled frame delta; a stall longer than this does not become a huge step.</summary>
    public const double MaximumDelta = 1.0 / 3.0;

    private float _timeScale = 1f;

    public float UnscaledDeltaTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float SmoothDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds since the loop started (or the fixed time during a fixed step).</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }

    /// <summary>Real seconds since the loop started, read fresh from the clock.</summary>
    public double RealtimeSinceStartup => Clock.Now - StartReal;

    public double FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "time scale must be a finite value of 0 or more");
            }

            _timeScale = value;
        }
    }

    internal IClock Clock { get; }
    internal double StartReal { get; }
    internal double LastFrameReal { get; set; }
    internal double FixedAccumulator { get; set; }

    internal TimeState(IClock clock)
    {
        Clock = clock;
        StartReal = clock.Now;
        LastFrameReal = StartReal;
    }
}
