/*
 * Moves samples into recordings, from capture devices through their callback and from
 * output-clocked inputs block by block. On the audio thread OnOutputBlock takes earlier speaker
 * sound out of _speakerFifo, has the input turn it into microphone samples and writes them to the
 * clocked recordings; OnSpeakers then queues the block just mixed, so the microphone hears the
 * speakers late. Both count the FIFO in frames but index it in samples. Starting or removing a
 * clocked recording replaces the _clockedRecordings array, and Watch drops capture devices that
 * fall silent.
 */
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Audio;

public sealed partial class MicrophoneService
{
    /// <summary>Seconds without a callback after which a capture device counts as lost.</summary>
    public double WatchdogSeconds { get; set; } = 1.0;

    /// <summary>Seconds a capture device may take to deliver its first samples.</summary>
    public double StartGraceSeconds { get; set; } = 3.0;

    private Recording StartSilent(string device, AudioClip clip, bool loop)
    {
        PlatformLog.Warning("Microphone: no input device; the recording receives no samples");
        return new Recording(this, device, clip, loop, clip.Frequency);
    }

    private Recording StartClocked(string device, AudioClip clip, bool loop)
    {
        var recording = new Recording(this, device, clip, loop, _system.OutputSampleRate);
        // The audio thread may be looping over the current array, so it is never changed in place:
        // a longer copy is filled first and then published by the volatile write. The audio thread
        // sees either the old list or the complete new one, without a lock.
        var current = _clockedRecordings;
        var next = new Recording[current.Length + 1];
        current.CopyTo(next, 0);
        next[^1] = recording;
        Volatile.Write(ref _clockedRecordings, next);
        return recording;
    }

    private Recording StartCapture(CaptureDeviceInput input, string device, string? askedName, AudioClip clip, bool loop)
    {
        IAudioCapture capture;
        try
        {
            capture = input.Devices.Open(string.IsNullOrEmpty(askedName) ? input.Preferred : device, clip.Frequency);
        }
        catch (Exception e)
        {
            PlatformLog.Warning($"Microphone: could not open '{device}' ({e.Message}); the recording receives no samples");
            _deviceFailure = new MicrophoneProblem(MicrophoneProblemKind.DeviceFailed, device);
            // Having no Capture, this recording is passed over by Watch, and the failure stays in
            // _deviceFailure until a device starts.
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

    private void RemoveClocked(Recording recording)
    {
        var current = _clockedRecordings;
        var index = Array.IndexOf(current, recording);
        if (index < 0)
        {
            return;
        }

        // Copies what lies before and after the index: removing B from [A, B, C] copies one
        // element from 0 and one from 2, giving [A, C]. A block already under way may still write
        // to the removed recording.
        var next = new Recording[current.Length - 1];
        Array.Copy(current, 0, next, 0, index);
        Array.Copy(current, index + 1, next, index, current.Length - index - 1);
        Volatile.Write(ref _clockedRecordings, next);
    }

    /// <summary>Feeds the recordings of an input clocked by the output with one block. Audio thread.</summary>
    internal void OnOutputBlock(int frames, int channels)
    {
        var input = Volatile.Read(ref _clockedInput);
        var speakers = _speakers.AsSpan(0, frames * channels);
        // The speakers' frames of the previous block(s), oldest first; silence before the first block.
        var have = Math.Min(_speakerCount, frames);
        // Missing sound is padded at the front so that the newest frames end the block. With 300
        // stereo frames queued and 480 wanted, 180 frames (360 samples) are cleared and the 600
        // queued samples follow.
        speakers[..((frames - have) * channels)].Clear();
        _speakerFifo.AsSpan(0, have * channels).CopyTo(speakers[((frames - have) * channels)..]);
        _speakerFifo.AsSpan(have * channels, (_speakerCount - have) * channels).CopyTo(_speakerFifo);
        _speakerCount -= have;
        // Checked after the FIFO is drained, so speaker sound does not pile up while no clocked
        // input is installed.
        if (input is null)
        {
            return;
        }

        var heard = _clocked.AsSpan(0, frames);
        input.Produce(speakers, frames, channels, _system.OutputSampleRate, heard);
        foreach (var recording in Volatile.Read(ref _clockedRecordings))
        {
            recording.Write(heard, 1);
        }
    }

    /// <summary>Keeps what the speakers played in this block for the microphone's next block. Audio thread.</summary>
    internal void OnSpeakers(ReadOnlySpan<float> mix, int frames, int channels)
    {
        var room = _speakerFifo.Length / channels - _speakerCount;
        if (frames > room)
        {
            // Only after a block the microphone did not take (cannot happen in order); keep the newest.
            var drop = frames - room;
            // Moves the newest frames to the front. With room for 1024 frames, 800 queued and 480
            // arriving, 256 are dropped and 544 kept, which fills it exactly. A block must not
            // exceed the whole FIFO, or the kept length turns negative and AsSpan throws.
            _speakerFifo.AsSpan(drop * channels, (_speakerCount - drop) * channels).CopyTo(_speakerFifo);
            _speakerCount -= drop;
        }

        mix[..(frames * channels)].CopyTo(_speakerFifo.AsSpan(_speakerCount * channels));
        _speakerCount += frames;
    }

    /// <summary>Notices capture devices that stopped calling back, logs once per device and lets the recording go silent.</summary>
    internal void Watch(double now, bool stalled)
    {
        foreach (var recording in _recordings.Values)
        {
            if (recording.Capture is not { } capture)
            {
                continue;
            }

            var callbacks = recording.Callbacks;
            // NaN marks a recording not looked at yet, so its time runs from the first Watch. A
            // stalled call restarts the time too, so the stall is not held against the device.
            if (double.IsNaN(recording.LastProgress) || stalled || callbacks != recording.WatchedCallbacks)
            {
                recording.LastProgress = now;
                recording.WatchedCallbacks = callbacks;
                continue;
            }

            // With the defaults, a device last seen progressing at 10.0 s is lost at 13.0 s if it
            // has never called back, and at 11.0 s if it has.
            var limit = callbacks == 0 ? StartGraceSeconds : WatchdogSeconds;
            if (now - recording.LastProgress >= limit)
            {
                PlatformLog.Warning($"Microphone: '{capture.Name}' stopped delivering samples; the recording receives no more");
                _deviceFailure = new MicrophoneProblem(MicrophoneProblemKind.DeviceFailed, capture.Name);
                recording.Detach();
                recording.Capture = null;
                Release(capture);
            }
        }
    }

    private void Release(IAudioCapture capture) => _releases.Release(capture.Stop, capture.Dispose);
}
