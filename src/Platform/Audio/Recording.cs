using Thumpmeter.Platform.Audio.Dsp;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// One microphone recording: a mono clip that a single feeding thread (the capture device's, or the mixer's for
/// inputs clocked by the output) writes into as a ring, converting from the source's rate to the clip's.
/// </summary>
internal sealed class Recording
{
    private readonly MicrophoneService _service;
    private readonly float[] _mono = new float[StreamResampler.MaxBlock];
    private readonly StreamResampler _resampler;
    private int _position;
    private bool _ended;
    private bool _full;
    private readonly int _sourceChannels;
    private long _callbacks;
    private bool _detached;
    private int _largestWrite;

    public Recording(MicrophoneService service, string device, AudioClip clip, bool loop, int sourceRate, int sourceChannels = 1)
    {
        _service = service;
        Watchdog = new DeviceWatchdog(service.WatchdogSettings);
        Device = device;
        Clip = clip;
        Loop = loop;
        _sourceChannels = sourceChannels;
        _resampler = new StreamResampler(ResampleKernel.For(sourceRate, clip.Frequency));
        Callback = OnCaptured;
        clip.Writer = this;
    }

    public string Device { get; }

    public AudioClip Clip { get; }

    public bool Loop { get; }

    /// <summary>The capture device feeding the recording, if any; null for output-clocked inputs and after a loss.</summary>
    public IAudioCapture? Capture { get; set; }

    /// <summary>The capture device's callback (made once, so that feeding never allocates).</summary>
    public AudioCaptureCallback Callback { get; }

    /// <summary>Where the next sample will be written, in clip frames. Any thread.</summary>
    public int Position => Volatile.Read(ref _position);

    /// <summary>Recording goes on (not ended, and a one-shot clip not yet full). Any thread.</summary>
    public bool IsRecording => !Volatile.Read(ref _ended) && !Volatile.Read(ref _full);

    public long Callbacks => Volatile.Read(ref _callbacks);

    /// <summary>Notices the capture device going silent. Main thread.</summary>
    public DeviceWatchdog Watchdog { get; }

    /// <summary>The most clip frames one feed has written so far: how far the write head may jump at once. Any thread.</summary>
    public int LargestWrite => Volatile.Read(ref _largestWrite);

    public void End() => Volatile.Write(ref _ended, true);

    /// <summary>Ignores the capture device from now on (it was lost or released).</summary>
    public void Detach() => Volatile.Write(ref _detached, true);

    private void OnCaptured(ReadOnlySpan<float> interleaved)
    {
        if (!Volatile.Read(ref _detached))
        {
            Write(interleaved, _sourceChannels);
        }
    }

    /// <summary>Feeds interleaved samples at the source's rate. The feeding thread; never allocates or waits.</summary>
    public void Write(ReadOnlySpan<float> interleaved, int channels)
    {
        Interlocked.Increment(ref _callbacks);
        if (!IsRecording || !_service.PermissionGranted)
        {
            return;
        }

        var frames = interleaved.Length / channels;
        var done = 0;
        var before = _position;
        while (done < frames)
        {
            var block = Math.Min(_mono.Length, frames - done);
            if (channels == 1)
            {
                interleaved.Slice(done, block).CopyTo(_mono);
            }
            else
            {
                var inverse = 1f / channels;
                for (var n = 0; n < block; n++)
                {
                    var sum = 0f;
                    for (var c = 0; c < channels; c++)
                    {
                        sum += interleaved[(done + n) * channels + c];
                    }

                    _mono[n] = sum * inverse;
                }
            }

            Store(_resampler.Process(_mono.AsSpan(0, block)));
            done += block;
        }

        var written = (_position - before + Clip.Samples) % Clip.Samples;
        if (written > _largestWrite)
        {
            Volatile.Write(ref _largestWrite, written);
        }
    }

    private void Store(ReadOnlySpan<float> samples)
    {
        var data = Clip.Data;
        var length = Clip.Samples;
        var position = _position;
        while (samples.Length > 0)
        {
            var run = Math.Min(samples.Length, length - position);
            samples[..run].CopyTo(data.AsSpan(position, run));
            samples = samples[run..];
            position += run;
            if (position >= length)
            {
                if (!Loop)
                {
                    Volatile.Write(ref _position, length);
                    Volatile.Write(ref _full, true);
                    return;
                }

                position = 0;
            }
        }

        Volatile.Write(ref _position, position);
    }
}
