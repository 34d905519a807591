using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Audio;

public sealed partial class AudioSystem
{
    private int _busy;
    private long _callbacks;
    private long _framesRendered;
    private double _lockstepOrigin = double.NaN;
    private long _lockstepFrames;

    /// <summary>
    /// Mixes the next <c>buffer.Length / OutputChannels</c> frames into <paramref name="buffer"/>. Output thread (or
    /// the main thread for lockstep). Never allocates, logs or waits: a second renderer arriving while one is busy
    /// (an old device waking up after a fallback) gets silence.
    /// </summary>
    internal void Render(Span<float> buffer)
    {
        Interlocked.Increment(ref _callbacks);
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            buffer.Clear();
            return;
        }

        try
        {
            var channels = OutputChannels;
            var frames = buffer.Length / channels;
            var done = 0;
            while (done < frames)
            {
                var block = Math.Min(MaxBlockFrames, frames - done);
                RenderBlock(buffer.Slice(done * channels, block * channels), block);
                done += block;
            }

            buffer[(frames * channels)..].Clear();
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    private void RenderBlock(Span<float> dst, int frames)
    {
        var mix = _mix.AsSpan(0, frames * OutputChannels);
        // The microphone hears the speakers one block late, so what it records is complete before any source
        // plays it back in the same block (the recording playback chases the write head with a block to spare).
        Microphone.OnOutputBlock(frames, OutputChannels);
        mix.Clear();
        var voices = _voices.Snapshot;
        foreach (var voice in voices)
        {
            voice.Render(mix, frames);
        }

        MasterTap.Write(mix, frames);
        Microphone.OnSpeakers(mix, frames, OutputChannels);
        mix.CopyTo(dst);
        Volatile.Write(ref _framesRendered, _framesRendered + frames);
    }

    /// <summary>Renders the frame's unscaled time worth of samples when the output is lockstep.</summary>
    public void BeforeUpdate(FrameLoop loop)
    {
        if (!_output.IsLockstep || _disposed)
        {
            return;
        }

        var now = loop.Time.UnscaledTime;
        if (double.IsNaN(_lockstepOrigin))
        {
            _lockstepOrigin = now - loop.Time.UnscaledDeltaTime;
        }

        // Frames are counted from the origin so that rounding never accumulates over a long run.
        var target = (long)Math.Floor((now - _lockstepOrigin) * OutputSampleRate + 1e-6);
        RenderLockstep(target - _lockstepFrames);
    }

    /// <summary>Renders <paramref name="frames"/> frames at once in the calling thread (tests and benchmarks of lockstep audio).</summary>
    public void RenderLockstep(long frames)
    {
        while (frames > 0)
        {
            var block = (int)Math.Min(frames, MaxBlockFrames);
            Render(_lockstepBuffer.AsSpan(0, block * OutputChannels));
            frames -= block;
            _lockstepFrames += block;
        }
    }
}
