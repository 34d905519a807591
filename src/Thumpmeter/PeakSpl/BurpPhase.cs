namespace Thumpmeter.PeakSpl;

/// <summary>Where a peak-SPL measurement stands.</summary>
public enum BurpPhase
{
    /// <summary>Nothing runs; the settings can be changed.</summary>
    Idle,

    /// <summary>The hearing warning waits to be confirmed (before the first burp of a session).</summary>
    Warning,

    /// <summary>The seconds before the tone.</summary>
    Countdown,

    /// <summary>The tone plays and the meter holds its maxima.</summary>
    Running,

    /// <summary>The burp ended and was measured.</summary>
    Result,

    /// <summary>The microphone clipped: the burp was stopped and is not a measurement.</summary>
    Refused,

    /// <summary>Stopped before the end (Stop, Escape, the window left, the device lost).</summary>
    Stopped,
}
