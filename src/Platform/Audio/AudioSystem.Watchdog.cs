using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Audio;

public sealed partial class AudioSystem
{
    private double _lastWatch = double.NaN;
    private readonly DeviceReleases _releases = new();
    private DeviceWatchdog? _outputWatchdog;

    /// <summary>When the output and the microphones count as lost; one setting for both.</summary>
    public DeviceWatchdogSettings Watchdog { get; } = new();

    private DeviceWatchdog OutputWatchdog => _outputWatchdog ??= new DeviceWatchdog(Watchdog);

    /// <summary>Watches the output and the microphone devices. Main thread.</summary>
    public void AfterFrame(FrameLoop loop)
    {
        if (_disposed)
        {
            return;
        }

        var now = loop.Clock.Now;
        // A long gap between frames means this process itself stood still (a debugger, the machine asleep):
        // the devices get a fresh allowance rather than being blamed for it.
        var stalled = now - _lastWatch > Watchdog.WatchdogSeconds / 2;
        _lastWatch = now;
        Microphone.Watch(now, stalled);
        if (_output.IsLockstep)
        {
            return;
        }

        if (OutputWatchdog.IsLost(Volatile.Read(ref _callbacks), now, stalled))
        {
            FallBack(loop);
        }
    }

    private void FallBack(FrameLoop loop)
    {
        var lost = _output;
        IAudioOutput next;
        try
        {
            next = _fallback?.Invoke(OutputSampleRate, OutputChannels) ?? new LockstepOutput(OutputSampleRate, OutputChannels);
        }
        catch (Exception e)
        {
            PlatformLog.Warning($"Audio: the fallback output failed ({e.Message}); mixing in the frame loop instead");
            next = new LockstepOutput(OutputSampleRate, OutputChannels);
        }

        PlatformLog.Warning($"Audio: output '{lost.Name}' stopped responding; continuing on '{next.Name}'");
        MoveTo(next, loop);
    }

    /// <summary>
    /// Plays into <paramref name="next"/> from now on, without a restart: sources, mixers and recordings go on. It
    /// must run at the system's rate and channel count (false, and <paramref name="next"/> untouched, otherwise).
    /// The old output is stopped and disposed off the main thread. Main thread.
    /// </summary>
    public bool SwitchOutput(IAudioOutput next)
    {
        _mainThread.Assert();
        ArgumentNullException.ThrowIfNull(next);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (next.SampleRate != OutputSampleRate || next.Channels != OutputChannels)
        {
            PlatformLog.Warning($"Audio: '{next.Name}' runs at {next.SampleRate} Hz with {next.Channels} channels, not {OutputSampleRate} Hz with {OutputChannels}; staying on '{_output.Name}'");
            return false;
        }

        if (ReferenceEquals(next, _output))
        {
            return true;
        }

        PlatformLog.Info($"Audio: switching from '{_output.Name}' to '{next.Name}'");
        MoveTo(next, FrameLoop.Current);
        return true;
    }

    private void MoveTo(IAudioOutput next, FrameLoop? loop)
    {
        var lost = _output;
        _output = next;
        OutputWatchdog.Restart();
        _lockstepOrigin = loop is null ? double.NaN : loop.Time.UnscaledTime;
        _lockstepFrames = 0;
        // A hung device may block in its stop; it is released off the main thread. Dispose waits for the release,
        // so the device library is never torn down under it.
        _releases.Release(lost.Stop, lost.Dispose);
        next.Start(_render);
    }
}
