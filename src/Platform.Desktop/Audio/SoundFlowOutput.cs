/*
 * Adapts an opened playback device to IAudioOutput: after Start, each OnAudioProcessed event hands
 * the device's buffer to the render callback, which writes the samples in place. Stop halts the
 * device before unsubscribing, and Dispose does both before releasing the device.
 */
using SoundFlow.Abstracts.Devices;
using SoundFlow.Enums;
using Thumpmeter.Platform.Audio;

namespace Thumpmeter.Platform.Desktop.Audio;

/// <summary>A playback device of the device library, filled directly by the audio system's mix (unity gain).</summary>
internal sealed class SoundFlowOutput : IAudioOutput
{
    private readonly AudioPlaybackDevice _device;
    private readonly SoundFlow.Abstracts.AudioProcessCallback _handler;
    private AudioRenderCallback? _render;
    private bool _started;

    public SoundFlowOutput(AudioPlaybackDevice device, string name)
    {
        _device = device;
        Name = name;
        _handler = OnProcessed;
    }

    public string Name { get; }

    public int SampleRate => _device.Format.SampleRate;

    public int Channels => _device.Format.Channels;

    /// <summary>
    /// The device's own event asks for samples here, whereas LockstepOutput is mixed in the frame
    /// loop.
    /// </summary>
    public bool IsLockstep => false;

    public void Start(AudioRenderCallback render)
    {
        _render = render;
        _device.OnAudioProcessed += _handler;
        _device.Start();
        _started = true;
    }

    public void Stop()
    {
        // Without a completed Start there is nothing to undo, so Dispose also works on an output
        // that was never started.
        if (_started)
        {
            _started = false;
            _device.Stop();
            _device.OnAudioProcessed -= _handler;
        }
    }

    public void Dispose()
    {
        Stop();
        _device.Dispose();
    }

    private void OnProcessed(Span<float> buffer, Capability capability) => _render?.Invoke(buffer);
}
