namespace Thumpmeter.Platform.Audio;

/// <summary>Receives captured interleaved samples on the capture device's thread; must copy what it keeps.</summary>
public delegate void AudioCaptureCallback(ReadOnlySpan<float> interleaved);

/// <summary>An open capture device.</summary>
public interface IAudioCapture : IDisposable
{
    string Name { get; }

    /// <summary>Frames per second actually delivered.</summary>
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>Begins calling <paramref name="callback"/> on the device's thread. Main thread.</summary>
    void Start(AudioCaptureCallback callback);

    /// <summary>Stops calling back; may wait for a callback in progress.</summary>
    void Stop();
}

/// <summary>The capture devices of a sound system.</summary>
public interface IAudioCaptureDevices
{
    /// <summary>Names of the capture devices present now.</summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>The system's default capture device, or null when there is none.</summary>
    string? DefaultName { get; }

    /// <summary>Opens a device (null: the default) for capture at about <paramref name="sampleRate"/>; throws when it cannot.</summary>
    IAudioCapture Open(string? name, int sampleRate);
}
