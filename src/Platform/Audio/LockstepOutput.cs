namespace Thumpmeter.Platform.Audio;

/// <summary>
/// An output with no device: the audio system renders exactly each frame's unscaled time worth of samples at the
/// start of the frame, so tests on a virtual clock hear what they would at real time. The samples go nowhere.
/// </summary>
public sealed class LockstepOutput(int sampleRate = 48000, int channels = 2) : IAudioOutput
{
    public string Name => "Lockstep output";

    public int SampleRate { get; } = sampleRate;

    public int Channels { get; } = channels;

    public bool IsLockstep => true;

    public void Start(AudioRenderCallback render)
    {
    }

    public void Stop()
    {
    }

    public void Dispose()
    {
    }
}
