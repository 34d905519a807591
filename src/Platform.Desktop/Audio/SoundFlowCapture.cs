/*
 * Adapts an opened capture device to IAudioCapture: Start stores the receiver's callback and
 * subscribes to the device, whose buffers then pass through OnProcessed to that callback. Stop
 * undoes this, and Dispose stops before it releases the device, which this object owns.
 */
using SoundFlow.Abstracts.Devices;
using SoundFlow.Enums;
using Thumpmeter.Platform.Audio;

namespace Thumpmeter.Platform.Desktop.Audio;

/// <summary>A capture device of the device library; its buffers live in native memory and are copied by the receiver.</summary>
internal sealed class SoundFlowCapture : IAudioCapture
{
    private readonly AudioCaptureDevice _device;
    private readonly SoundFlow.Abstracts.AudioProcessCallback _handler;
    private AudioCaptureCallback? _callback;
    private bool _started;

    public SoundFlowCapture(AudioCaptureDevice device, string name)
    {
        _device = device;
        Name = name;
        _handler = OnProcessed;
    }

    public string Name { get; }

    public int SampleRate => _device.Format.SampleRate;

    public int Channels => _device.Format.Channels;

    public void Start(AudioCaptureCallback callback)
    {
        // Stored before the device starts, so the first buffer already finds its receiver.
        _callback = callback;
        _device.OnAudioProcessed += _handler;
        _device.Start();
        _started = true;
    }

    public void Stop()
    {
        if (_started)
        {
            // Cleared first, so a repeated Stop, or Dispose after Stop, leaves the device alone.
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

    private void OnProcessed(Span<float> buffer, Capability capability) => _callback?.Invoke(buffer);
}
