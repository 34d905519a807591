using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Audio;

/// <summary>Recording from capture devices, through fakes the test feeds by hand.</summary>
public class CaptureTests
{
    [Fact]
    public void A_default_recording_can_be_polled_and_ended_after_the_system_default_changes()
    {
        using var host = new HeadlessHost();
        var devices = new FakeCaptureDevices("Built-in microphone", "Headset");
        host.Audio.Microphone.Input = new CaptureDeviceInput(devices);
        Microphone.Start(null, true, 1, 48000);
        Microphone.End(null);

        // The headset is plugged in and becomes the default; the sound system reports it at the next open.
        devices.Default = "Headset";
        Microphone.Start(null, true, 1, 48000);
        var capture = devices.Opened[^1];
        capture.Feed(480);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(480, Microphone.GetPosition(null));

        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        Assert.True(SpinWait.SpinUntil(() => capture.Stopped, 2000));
        Assert.All(devices.Opened, c => Assert.True(SpinWait.SpinUntil(() => c.Stopped, 2000)));
    }

    [Fact]
    public void A_capture_device_that_stops_delivering_is_released_with_one_line_and_the_recording_goes_silent()
    {
        using var host = new HeadlessHost();
        var warnings = new List<string>();
        void Collect(string text, string stack, LogType type)
        {
            if (type == LogType.Warning)
            {
                warnings.Add(text);
            }
        }

        PlatformLog.MessageLogged += Collect;
        try
        {
            var devices = new FakeCaptureDevices("Built-in microphone");
            host.Audio.Microphone.Input = new CaptureDeviceInput(devices);
            Microphone.Start(null, true, 1, 48000);
            var capture = devices.Opened[0];
            for (var i = 0; i < 60; i++)
            {
                capture.Feed(800);
                host.Step();
            }

            Assert.Empty(warnings);
            host.RunFor(1.5f);
            Assert.Equal(["Microphone: 'Built-in microphone' stopped delivering samples; the recording receives no more"], warnings);
            Assert.True(SpinWait.SpinUntil(() => capture.Stopped, 2000));

            // Still recording (a stop works as ever), but a late callback of the lost device is ignored.
            var position = Microphone.GetPosition(null);
            capture.Feed(800);
            Assert.Equal(position, Microphone.GetPosition(null));
            Assert.True(Microphone.IsRecording(null));
            host.RunFor(2f);
            Assert.Single(warnings);
        }
        finally
        {
            PlatformLog.MessageLogged -= Collect;
        }
    }

    [Fact]
    public void The_microphone_names_why_it_cannot_record_and_a_silent_one_is_no_problem()
    {
        using var host = new HeadlessHost();
        var mic = host.Audio.Microphone;
        var devices = new FakeCaptureDevices("Built-in microphone", "USB Audio CODEC analog");
        (MicrophoneInput Input, MicrophoneProblem? Problem)[] cases =
        [
            (new NoMicrophoneInput(), new(MicrophoneProblemKind.NotChosen)),
            (new NoMicrophoneInput(new(MicrophoneProblemKind.FileUnreadable, "cabin.wav")), new(MicrophoneProblemKind.FileUnreadable, "cabin.wav")),
            (new CaptureDeviceInput(new FakeCaptureDevices()), new(MicrophoneProblemKind.NoDevices)),
            (new CaptureDeviceInput(devices, "Headset"), new(MicrophoneProblemKind.DeviceNotFound, "Headset")),
            // A device named by part of its name, as the device layer opens it.
            (new CaptureDeviceInput(devices, "usb audio"), null),
            (new CaptureDeviceInput(devices), null),
            (new SignalInput(_ => 0f, "Silence"), null),
            (new SimulatedCarInput(), null),
        ];
        foreach (var (input, problem) in cases)
        {
            mic.Input = input;
            Assert.Equal(problem, mic.Problem);
        }

        mic.PermissionGranted = false;
        Assert.Equal(new MicrophoneProblem(MicrophoneProblemKind.NoPermission), mic.Problem);
        mic.PermissionGranted = true;

        // A device that fails to open is a problem until a device opens again or the input changes.
        devices.FailNext = true;
        mic.Input = new CaptureDeviceInput(devices);
        Microphone.Start(null, true, 1, 48000);
        Assert.Equal(new MicrophoneProblem(MicrophoneProblemKind.DeviceFailed, "Built-in microphone"), mic.Problem);
        Microphone.Start(null, true, 1, 48000);
        Assert.Null(mic.Problem);
        Microphone.End(null);
    }

    private sealed class FakeCaptureDevices(params string[] names) : IAudioCaptureDevices
    {
        public bool FailNext { get; set; }

        private string? _listedDefault = names.Length > 0 ? names[0] : null;

        public List<FakeCapture> Opened { get; } = new();

        /// <summary>The system's default, as the sound system reports it at the next open.</summary>
        public string? Default { get; set; } = names.Length > 0 ? names[0] : null;

        public IReadOnlyList<string> Names => names;

        // Like the desktop devices: the list (and so the default) is refreshed when a device is opened.
        public string? DefaultName => _listedDefault;

        public IAudioCapture Open(string? name, int sampleRate)
        {
            _listedDefault = Default;
            if (FailNext)
            {
                FailNext = false;
                throw new InvalidOperationException("device busy");
            }

            var capture = new FakeCapture(name ?? Default ?? "none", sampleRate);
            Opened.Add(capture);
            return capture;
        }
    }

    private sealed class FakeCapture(string name, int rate) : IAudioCapture
    {
        private readonly float[] _buffer = new float[4800];
        private AudioCaptureCallback? _callback;

        public string Name => name;

        public int SampleRate => rate;

        public int Channels => 1;

        public bool Stopped { get; private set; }

        public void Feed(int frames) => _callback?.Invoke(_buffer.AsSpan(0, frames));

        public void Start(AudioCaptureCallback callback) => _callback = callback;

        public void Stop() => Stopped = true;

        public void Dispose()
        {
        }
    }
}
