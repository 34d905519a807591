namespace Thumpmeter.Platform.Audio;

/// <summary>What the microphone service records from: a sound device, nothing, a simulated car, a file or a signal.</summary>
public abstract class MicrophoneInput
{
    /// <summary>A name for the log.</summary>
    public abstract string Name { get; }

    /// <summary>Names of the devices this input offers; the first is the default.</summary>
    public abstract IReadOnlyList<string> DeviceNames { get; }

    /// <summary>The device an absent name means, or null when there is none.</summary>
    public virtual string? DefaultDevice => DeviceNames.Count > 0 ? DeviceNames[0] : null;

    /// <summary>Why nothing can be recorded from this input, or null when it can record (a silent one included).</summary>
    public virtual MicrophoneProblem? Problem => null;

    public override string ToString() => Name;
}

/// <summary>Records nothing: a recording starts, but no samples ever arrive. <paramref name="problem"/> says why (none chosen by default).</summary>
public sealed class NoMicrophoneInput(MicrophoneProblem? problem = null) : MicrophoneInput
{
    public override string Name => "No microphone";

    public override IReadOnlyList<string> DeviceNames => [];

    public override MicrophoneProblem Problem { get; } = problem ?? new MicrophoneProblem(MicrophoneProblemKind.NotChosen);
}

/// <summary>
/// An input made in step with the output: each mixed block of the speakers yields the same number of microphone
/// samples at the output's rate, so it runs at real time on a device and in lockstep in tests.
/// </summary>
public abstract class OutputClockedInput : MicrophoneInput
{
    /// <summary>Called on the main thread when the input is installed, with the output's rate.</summary>
    protected internal virtual void Prepare(int sampleRate)
    {
    }

    /// <summary>
    /// Writes the <paramref name="frames"/> mono samples the microphone hears while the speakers play
    /// <paramref name="speakers"/> (interleaved, <paramref name="channels"/> per frame) at
    /// <paramref name="sampleRate"/>. Audio thread: must not allocate, log or wait.
    /// </summary>
    protected internal abstract void Produce(ReadOnlySpan<float> speakers, int frames, int channels, int sampleRate, Span<float> microphone);
}

/// <summary>
/// Records from real capture devices: by name, and for an absent name <paramref name="preferred"/> when given,
/// else the system's default device.
/// </summary>
public sealed class CaptureDeviceInput(IAudioCaptureDevices devices, string? preferred = null) : MicrophoneInput
{
    public IAudioCaptureDevices Devices { get; } = devices;

    /// <summary>The device an absent name records, instead of the system's default.</summary>
    public string? Preferred { get; } = string.IsNullOrEmpty(preferred) ? null : preferred;

    public override string Name => Preferred ?? "Default microphone";

    public override IReadOnlyList<string> DeviceNames => Devices.Names;

    public override string? DefaultDevice => Preferred ?? Devices.DefaultName ?? base.DefaultDevice;

    /// <summary>No device at all, or no device of the preferred name (by <see cref="DeviceNameMatch"/>); asks the device list.</summary>
    public override MicrophoneProblem? Problem
    {
        get
        {
            var names = Devices.Names;
            if (names.Count == 0)
            {
                return new MicrophoneProblem(MicrophoneProblemKind.NoDevices);
            }

            return Preferred is not null && DeviceNameMatch.Find(names, Preferred) is null
                ? new MicrophoneProblem(MicrophoneProblemKind.DeviceNotFound, Preferred)
                : null;
        }
    }
}
