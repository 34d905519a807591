using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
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
        using var log = new LogCapture();
        var devices = new FakeCaptureDevices("Built-in microphone");
        host.Audio.Microphone.Input = new CaptureDeviceInput(devices);
        Microphone.Start(null, true, 1, 48000);
        var capture = devices.Opened[0];
        for (var i = 0; i < 60; i++)
        {
            capture.Feed(800);
            host.Step();
        }

        Assert.Empty(log.Texts(LogType.Warning));
        host.RunFor(1.5f);
        Assert.Equal(["Microphone: 'Built-in microphone' stopped delivering samples; the recording receives no more"], log.Texts(LogType.Warning));
        Assert.True(SpinWait.SpinUntil(() => capture.Stopped, 2000));

        // Still recording (a stop works as ever), but a late callback of the lost device is ignored.
        var position = Microphone.GetPosition(null);
        capture.Feed(800);
        Assert.Equal(position, Microphone.GetPosition(null));
        Assert.True(Microphone.IsRecording(null));
        host.RunFor(2f);
        Assert.Single(log.Texts(LogType.Warning));
    }

    [Fact]
    public void The_playback_of_a_recording_reads_its_newest_samples_and_never_unwritten_ones_whatever_the_feed()
    {
        using var host = new HeadlessHost();
        var devices = new FakeCaptureDevices("Built-in microphone");
        host.Audio.Microphone.Input = new CaptureDeviceInput(devices);
        var clip = Microphone.Start(null, true, 1, 48000)!;
        var capture = devices.Opened[0];
        var fed = 0;
        void Feed(int frames)
        {
            // Each sample is its own frame number, so what the playback read tells where it read from.
            var samples = new float[frames];
            for (var n = 0; n < frames; n++)
            {
                samples[n] = ++fed;
            }

            capture.Feed(samples);
        }

        var playback = new SceneObject("Playback").AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = true;
        });
        Feed(480);
        playback.Play();
        // Frames fed before each 480-frame output block: steady, one late feed and a burst, a faster capture clock, a
        // slower one, steady again.
        int[] schedule =
        [
            .. Enumerable.Repeat(480, 40), 0, 960, .. Enumerable.Repeat(490, 200), .. Enumerable.Repeat(470, 200),
            .. Enumerable.Repeat(480, 80),
        ];
        var tap = new float[480];
        var trails = new List<int>();
        foreach (var frames in schedule)
        {
            Feed(frames);
            host.Audio.RenderLockstep(480);
            playback.GetOutputData(tap, 0);
            // One run of written frames: a frame not written yet would hold one from a lap of the ring before.
            for (var n = 1; n < tap.Length; n++)
            {
                Assert.Equal(tap[0] + n, tap[n]);
            }

            Assert.True(tap[^1] <= fed, $"read frame {tap[^1]} of {fed} written");
            trails.Add(fed - (int)tap[^1]);
        }

        // A millisecond to spare (48 frames) behind the newest sample while the feed is steady, and within that again
        // soon after the clocks differed; never more than the largest feed and a block behind.
        Assert.All(trails.Take(40), t => Assert.Equal(49, t));
        Assert.All(trails.TakeLast(40), t => Assert.InRange(t, 1, 49));
        Assert.InRange(trails.Max(), 49, 49 + 960 + 480);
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

        public void Feed(float[] samples) => _callback?.Invoke(samples);

        public void Start(AudioCaptureCallback callback) => _callback = callback;

        public void Stop() => Stopped = true;

        public void Dispose()
        {
        }
    }
}
