namespace Thumpmeter.Platform.Audio;

/// <summary>Fills <paramref name="interleaved"/> (frames × channels floats) with the next output. Called on the output's thread.</summary>
public delegate void AudioRenderCallback(Span<float> interleaved);

/// <summary>
/// Where the mix goes: a sound device, a null device that consumes at real time, or the lockstep output the
/// frame loop drives. A device calls the render callback on its own thread; it must not call it after
/// <see cref="Stop"/> has returned.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A name for the log ("Null output", a device name).</summary>
    string Name { get; }

    /// <summary>Frames per second.</summary>
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>True when nothing calls back on its own: the audio system renders each frame's time in the frame loop.</summary>
    bool IsLockstep { get; }

    /// <summary>Begins calling <paramref name="render"/>. Main thread.</summary>
    void Start(AudioRenderCallback render);

    /// <summary>Stops calling back; may wait for a callback in progress. Main thread or a worker.</summary>
    void Stop();
}
