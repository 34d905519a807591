/*
 * Starts the three kinds of recording and lets go of capture devices that fail. A device that
 * cannot be opened, started or kept running does not end its recording: the recording goes on
 * without a Capture and the reason is left in _deviceFailure, which the next successful start
 * clears. Watch, given the current time, polls the recordings that still have a Capture, and
 * Release hands the device's Stop and Dispose to _releases.
 */
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Audio;

public sealed partial class MicrophoneService
{
    private Recording StartSilent(string device, AudioClip clip, bool loop)
    {
        PlatformLog.Warning("Microphone: no input device; the recording receives no samples");
        return new Recording(this, device, clip, loop, clip.Frequency);
    }

    private Recording StartClocked(string device, AudioClip clip, bool loop)
    {
        // Takes the output's rate, not the clip's, because a clocked input produces its samples in
        // step with the speakers.
        var recording = new Recording(this, device, clip, loop, _system.OutputSampleRate);
        _clockedRecordings.Add(recording);
        return recording;
    }

    private Recording StartCapture(CaptureDeviceInput input, string device, string? askedName, AudioClip clip, bool loop)
    {
        IAudioCapture capture;
        try
        {
            // With no name asked for, Open gets Preferred, which may be null, instead of the
            // resolved name; the recording and the warnings still carry the resolved one.
            capture = input.Devices.Open(string.IsNullOrEmpty(askedName) ? input.Preferred : device, clip.Frequency);
        }
        catch (Exception e)
        {
            PlatformLog.Warning($"Microphone: could not open '{device}' ({e.Message}); the recording receives no samples");
            _deviceFailure = new MicrophoneProblem(MicrophoneProblemKind.DeviceFailed, device);
            return new Recording(this, device, clip, loop, clip.Frequency);
        }

        var recording = new Recording(this, device, clip, loop, capture.SampleRate, capture.Channels) { Capture = capture };
        try
        {
            capture.Start(recording.Callback);
            _deviceFailure = null;
        }
        catch (Exception e)
        {
            PlatformLog.Warning($"Microphone: could not start '{device}' ({e.Message}); the recording receives no samples");
            _deviceFailure = new MicrophoneProblem(MicrophoneProblemKind.DeviceFailed, device);
            recording.Detach();
            recording.Capture = null;
            Release(capture);
        }

        return recording;
    }

    private void RemoveClocked(Recording recording) => _clockedRecordings.Remove(recording);

    /// <summary>Notices capture devices that stopped calling back, logs once per device and lets the recording go silent.</summary>
    internal void Watch(double now, bool stalled)
    {
        foreach (var recording in _recordings.Values)
        {
            if (recording.Capture is not { } capture)
            {
                continue;
            }

            if (recording.Watchdog.IsLost(recording.Callbacks, now, stalled))
            {
                PlatformLog.Warning($"Microphone: '{capture.Name}' stopped delivering samples; the recording receives no more");
                _deviceFailure = new MicrophoneProblem(MicrophoneProblemKind.DeviceFailed, capture.Name);
                recording.Detach();
                // Without a Capture the recording is skipped on the next Watch, which keeps the
                // warning and the release to one per device.
                recording.Capture = null;
                Release(capture);
            }
        }
    }

    private void Release(IAudioCapture capture) => _releases.Release(capture.Stop, capture.Dispose);
}
