using SoundFlow.Backends.MiniAudio;
using SoundFlow.Backends.MiniAudio.Devices;
using SoundFlow.Enums;
using SoundFlow.Structs;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Desktop.Audio;

/// <summary>
/// The sound devices of the desktop through the device library (miniaudio): the default or a named output and
/// capture device, and the null output (miniaudio's null backend, which consumes samples at real time). A device
/// that cannot be opened falls back to the null output with one log line. Main thread; dispose after the audio
/// system that uses it.
/// </summary>
public sealed class DesktopAudio : IAudioCaptureDevices, IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>10 ms at 48 kHz: no underruns on a sound server, 2 % of a core.</summary>
    public const int PeriodFrames = 480;

    /// <summary>ALSA's "null" PCM, which has no clock and spins a core; never opened.</summary>
    private const string AlsaNullPrefix = "Discard all samples";

    private MiniAudioEngine? _devices;
    private MiniAudioEngine? _null;
    private bool _devicesFailed;
    private DeviceInfo[] _playback = [];
    private DeviceInfo[] _capture = [];
    private bool _listed;

    /// <summary>Output device names of the sound system, the default first (as of the last refresh).</summary>
    public IReadOnlyList<string> OutputNames
    {
        get
        {
            EnsureListed();
            return DeviceNames(_playback);
        }
    }

    /// <summary>Capture device names, the default first (as of the last refresh).</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            EnsureListed();
            return DeviceNames(_capture);
        }
    }

    public string? DefaultName
    {
        get
        {
            EnsureListed();
            return _capture.Where(d => d.IsDefault).Select(d => d.Name).FirstOrDefault();
        }
    }

    /// <summary>Asks the sound system for its devices again (listing goes through the sound server, so it is cached).</summary>
    public void RefreshDevices()
    {
        var engine = Devices;
        if (engine is null)
        {
            return;
        }

        NativeNoise.Quiet(engine.UpdateAudioDevicesInfo);
        _playback = engine.PlaybackDevices;
        _capture = engine.CaptureDevices;
        _listed = true;
    }

    private void EnsureListed()
    {
        if (!_listed)
        {
            RefreshDevices();
        }
    }

    private MiniAudioEngine? Devices
    {
        get
        {
            if (_devices is null && !_devicesFailed)
            {
                try
                {
                    _devices = NativeNoise.Quiet(() => new MiniAudioEngine(null!));
                }
                catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
                {
                    _devicesFailed = true;
                    PlatformLog.Warning($"Audio: no sound system is available ({e.Message})");
                }
            }

            return _devices;
        }
    }

    /// <summary>An audio system mixing into <paramref name="output"/> ("default", "null" or a device name), with the null output as fallback.</summary>
    public AudioSystem CreateSystem(string output) => new(OpenOutput(output), OpenNull);

    /// <summary>Opens "default", "null" or an output device by name; any failure gives the null output and one log line.</summary>
    public IAudioOutput OpenOutput(string choice)
    {
        if (TryOpenOutput(choice, out var problem) is { } output)
        {
            return output;
        }

        PlatformLog.Warning($"Audio: {problem}; playing into the null output");
        return OpenNull(SampleRate, Channels);
    }

    /// <summary>Opens "default", "null" or an output device by name; null, with the reason, when it cannot.</summary>
    public IAudioOutput? TryOpenOutput(string choice, out string? problem)
    {
        problem = null;
        choice = choice.Trim();
        if (string.Equals(choice, "null", StringComparison.OrdinalIgnoreCase))
        {
            return OpenNull(SampleRate, Channels);
        }

        var wantsDefault = choice.Length == 0 || string.Equals(choice, "default", StringComparison.OrdinalIgnoreCase);
        var label = wantsDefault ? "the default output" : $"output '{choice}'";
        try
        {
            var engine = Devices ?? throw new InvalidOperationException("no sound system");
            RefreshDevices();
            DeviceInfo? info = null;
            if (!wantsDefault)
            {
                info = Find(_playback, choice) ?? throw new InvalidOperationException(
                    $"no such device; present: {string.Join(", ", DeviceNames(_playback).Select(n => $"'{n}'"))}");
            }

            var device = NativeNoise.Quiet(() => engine.InitializePlaybackDevice(info, Format(SampleRate, Channels), Config(PeriodFrames)));
            var name = info?.Name ?? _playback.Where(d => d.IsDefault).Select(d => d.Name).FirstOrDefault() ?? "Default output";
            PlatformLog.Info($"Audio: playing through '{name}' at {device.Format.SampleRate} Hz");
            return new SoundFlowOutput(device, name);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or DllNotFoundException)
        {
            problem = $"{label} could not be opened ({e.Message})";
            return null;
        }
    }

    /// <summary>The null output at real time (or the lockstep output if even that fails).</summary>
    public IAudioOutput OpenNull(int sampleRate, int channels)
    {
        try
        {
            _null ??= new MiniAudioEngine([BackendMap.ToLibrary(NativeBackend.Null)]);
            var device = _null.InitializePlaybackDevice(null, Format(sampleRate, channels), Config(sampleRate / 100));
            return new SoundFlowOutput(device, "Null output");
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            PlatformLog.Warning($"Audio: the null output could not be opened ({e.Message}); mixing in the frame loop");
            return new LockstepOutput(sampleRate, channels);
        }
    }

    /// <summary>Opens a capture device (null: the default) for mono at <paramref name="sampleRate"/>; throws when it cannot.</summary>
    public IAudioCapture Open(string? name, int sampleRate)
    {
        var engine = Devices ?? throw new InvalidOperationException("no sound system is available");
        RefreshDevices();
        DeviceInfo? info = null;
        if (name is not null)
        {
            info = Find(_capture, name) ?? throw new InvalidOperationException("no such capture device");
        }

        var device = NativeNoise.Quiet(() => engine.InitializeCaptureDevice(info, Format(sampleRate, 1), Config(Math.Max(64, sampleRate / 100))));
        var label = info?.Name ?? DefaultName ?? "Default microphone";
        PlatformLog.Info($"Microphone: recording '{label}' at {device.Format.SampleRate} Hz");
        return new SoundFlowCapture(device, label);
    }

    public void Dispose()
    {
        _devices?.Dispose();
        _null?.Dispose();
        _devices = null;
        _null = null;
    }

    private static DeviceInfo? Find(DeviceInfo[] devices, string name)
    {
        var usable = devices.Where(d => !d.Name.StartsWith(AlsaNullPrefix, StringComparison.Ordinal)).ToList();
        var found = DeviceNameMatch.Find(usable.Select(d => d.Name), name);
        return found is null ? null : usable.First(d => d.Name == found);
    }

    private static List<string> DeviceNames(DeviceInfo[]? devices) =>
        devices is null
            ? []
            : devices.Where(d => !d.Name.StartsWith(AlsaNullPrefix, StringComparison.Ordinal))
                .OrderByDescending(d => d.IsDefault).Select(d => d.Name).ToList();

    private static AudioFormat Format(int rate, int channels) =>
        new() { Format = SampleFormat.F32, SampleRate = rate, Channels = channels, Layout = AudioFormat.GetLayoutFromChannels(channels) };

    private static MiniAudioDeviceConfig Config(int period) => new() { PeriodSizeInFrames = (uint)period };
}
