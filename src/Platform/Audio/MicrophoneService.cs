using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// The microphone: records a device of the current <see cref="Input"/> into a new mono clip that it keeps
/// overwriting as a ring while it records. Without <see cref="PermissionGranted"/>, without a device, or after the
/// device is lost, a recording still starts but no samples arrive. Main thread (the static facade is
/// <see cref="Microphone"/>).
/// </summary>
public sealed partial class MicrophoneService
{
    /// <summary>Longest recording clip, in seconds.</summary>
    public const int MaxLengthSeconds = 3600;

    private readonly AudioSystem _system;
    private readonly Dictionary<string, Recording> _recordings = new(StringComparer.Ordinal);
    private readonly DeviceReleases _releases = new();
    private readonly float[] _clocked = new float[AudioSystem.MaxBlockFrames];
    private readonly float[] _speakers;
    private readonly float[] _speakerFifo;
    private int _speakerCount;
    private MicrophoneInput _input = new NoMicrophoneInput();
    private OutputClockedInput? _clockedInput;
    private readonly CopyOnWriteArray<Recording> _clockedRecordings = new();
    private bool _permission = true;
    private string? _defaultKey;
    private MicrophoneProblem? _deviceFailure;
    private readonly MainThreadCheck _mainThread = MainThreadCheck.ForCurrentThread();

    /// <summary>When a capture device counts as lost: the audio system's setting, shared with the output.</summary>
    internal DeviceWatchdogSettings WatchdogSettings => _system.Watchdog;

    internal MicrophoneService(AudioSystem system)
    {
        _system = system;
        _speakers = new float[AudioSystem.MaxBlockFrames * system.OutputChannels];
        _speakerFifo = new float[2 * AudioSystem.MaxBlockFrames * system.OutputChannels];
    }

    /// <summary>What is recorded. Changing it ends every recording.</summary>
    public MicrophoneInput Input
    {
        get => _input;
        set
        {
            _mainThread.Assert();
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _input))
            {
                return;
            }

            foreach (var device in _recordings.Keys.ToList())
            {
                End(device);
            }

            _input = value;
            _deviceFailure = null;
            if (value is OutputClockedInput clocked)
            {
                clocked.Prepare(_system.OutputSampleRate);
            }

            Volatile.Write(ref _clockedInput, value as OutputClockedInput);
        }
    }

    /// <summary>
    /// The user's microphone permission ("android.permission.RECORD_AUDIO" granted, and not withdrawn here); until
    /// it is granted, recordings receive no samples. Any thread.
    /// </summary>
    public bool PermissionGranted
    {
        get => Volatile.Read(ref _permission) && Permissions.HasUserAuthorizedPermission(Permissions.Microphone);
        set => Volatile.Write(ref _permission, value);
    }

    /// <summary>Names of the devices that can record now.</summary>
    public IReadOnlyList<string> Devices => _input.DeviceNames;

    /// <summary>
    /// Why recordings receive no samples, or null while the microphone can record (a silent one included): no
    /// permission, an input that cannot record, or a device that could not be opened or stopped delivering
    /// samples (until the next recording opens a device again). Asks the device list: poll it, not every frame.
    /// </summary>
    public MicrophoneProblem? Problem => !PermissionGranted
        ? new MicrophoneProblem(MicrophoneProblemKind.NoPermission)
        : _input.Problem ?? _deviceFailure;

    public bool IsRecording(string? deviceName) =>
        Find(deviceName) is { } recording && recording.IsRecording;

    /// <summary>
    /// Starts recording a device (null or empty: the default) into a new mono clip of <paramref name="lengthSec"/>
    /// seconds at <paramref name="frequency"/> Hz, overwritten as a ring when <paramref name="loop"/>. A recording
    /// already running on that device is ended first. Null (with an error in the log) for a device that does not exist
    /// or arguments out of range.
    /// </summary>
    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        _mainThread.Assert();
        if (lengthSec is < 1 or > MaxLengthSeconds || frequency is < 1000 or > 192_000)
        {
            PlatformLog.Error($"Microphone: cannot record {lengthSec} s at {frequency} Hz (1 to {MaxLengthSeconds} s, 1000 to 192000 Hz)");
            return null;
        }

        var device = Resolve(deviceName);
        if (device is null)
        {
            PlatformLog.Error($"Microphone: there is no device named '{deviceName}'");
            return null;
        }

        End(device);
        if (string.IsNullOrEmpty(deviceName))
        {
            // The default may have changed since its last recording began: key this one by today's default.
            device = Resolve(deviceName)!;
            End(device);
        }

        var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        if (!PermissionGranted)
        {
            PlatformLog.Warning("Microphone: permission not granted; the recording receives no samples");
        }

        var recording = _input switch
        {
            OutputClockedInput => StartClocked(device, clip, loop),
            CaptureDeviceInput devices => StartCapture(devices, device, deviceName, clip, loop),
            _ => StartSilent(device, clip, loop),
        };
        _recordings[device] = recording;
        if (string.IsNullOrEmpty(deviceName))
        {
            _defaultKey = device;
        }

        return clip;
    }

    /// <summary>The next frame the device's recording will write, 0 when it does not record.</summary>
    public int GetPosition(string? deviceName) => Find(deviceName) is { } recording ? recording.Position : 0;

    /// <summary>Ends the device's recording; the clip keeps what was recorded.</summary>
    public void End(string? deviceName)
    {
        _mainThread.Assert();
        var device = Resolve(deviceName);
        if (device is null || !_recordings.Remove(device, out var recording))
        {
            return;
        }

        recording.End();
        RemoveClocked(recording);
        if (recording.Capture is { } capture)
        {
            recording.Capture = null;
            Release(capture);
        }
    }

    internal void Shutdown()
    {
        foreach (var device in _recordings.Keys.ToList())
        {
            End(device);
        }

        if (!_releases.WaitAll(TimeSpan.FromSeconds(2)))
        {
            PlatformLog.Warning("Microphone: a capture device did not stop within 2 s; leaving it behind");
        }
    }

    private Recording? Find(string? deviceName)
    {
        var device = Resolve(deviceName);
        return device is not null && _recordings.TryGetValue(device, out var recording) ? recording : null;
    }

    /// <summary>The key of a device: its name, "" for the default of an input without devices; null when unknown.</summary>
    private string? Resolve(string? deviceName)
    {
        if (string.IsNullOrEmpty(deviceName))
        {
            // A recording of the default device stays the default's until it ends, even when the system's default
            // device changes meanwhile (a headset plugged in): otherwise it could be neither polled nor ended.
            if (_defaultKey is not null && _recordings.ContainsKey(_defaultKey))
            {
                return _defaultKey;
            }

            return _input.DefaultDevice ?? string.Empty;
        }

        if (string.Equals(deviceName, _input.DefaultDevice, StringComparison.Ordinal))
        {
            return deviceName;
        }

        foreach (var name in _input.DeviceNames)
        {
            if (string.Equals(name, deviceName, StringComparison.Ordinal))
            {
                return name;
            }
        }

        return _recordings.ContainsKey(deviceName) ? deviceName : null;
    }
}
