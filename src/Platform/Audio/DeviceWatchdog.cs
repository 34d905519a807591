namespace Thumpmeter.Platform.Audio;

/// <summary>How long a device may stay silent before it counts as lost; shared by the output and the microphones.</summary>
public sealed class DeviceWatchdogSettings
{
    /// <summary>Seconds without a callback after which a running device counts as lost.</summary>
    public double WatchdogSeconds { get; set; } = 1.0;

    /// <summary>Seconds a device may take to deliver its first callback (a sound server may stall at start).</summary>
    public double StartGraceSeconds { get; set; } = 3.0;
}

/// <summary>
/// Notices a device whose callback count stopped moving. Main thread: it reads the count the device's thread
/// increments and compares it between frames, so the device's thread never does anything for it.
/// </summary>
internal sealed class DeviceWatchdog
{
    private readonly DeviceWatchdogSettings _settings;
    private double _lastProgress = double.NaN;
    private long _watchedCallbacks = -1;

    public DeviceWatchdog(DeviceWatchdogSettings settings) => _settings = settings;

    /// <summary>
    /// True once the device made no callback for longer than allowed (the start grace before the first one).
    /// <paramref name="stalled"/> says this process itself stood still since the last check (a debugger, the
    /// machine asleep): the device then gets a fresh allowance rather than the blame.
    /// </summary>
    public bool IsLost(long callbacks, double now, bool stalled)
    {
        if (double.IsNaN(_lastProgress) || stalled || callbacks != _watchedCallbacks)
        {
            _lastProgress = now;
            _watchedCallbacks = callbacks;
            return false;
        }

        var limit = callbacks == 0 ? _settings.StartGraceSeconds : _settings.WatchdogSeconds;
        return now - _lastProgress >= limit;
    }

    /// <summary>Forgets what was seen, for a new device.</summary>
    public void Restart()
    {
        _lastProgress = double.NaN;
        _watchedCallbacks = -1;
    }
}
