/*
 * Checks that mixing does not allocate and that playback survives a change of output. AudioSystem
 * gets a device and a factory for the fallback that takes over when the device goes silent;
 * SwitchOutput replaces the output on request. FakeDevice renders only when a test calls Pump, so
 * the tests decide exactly when it works and when it appears dead. The replaced device is released
 * apart from the switch itself, so tests poll its flags or dispose the host before reading them.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Audio;

public class MixPathTests
{
    [Fact]
    public void Mixing_with_taps_groups_and_a_simulated_microphone_allocates_nothing()
    {
        using var host = new HeadlessHost();
        host.Audio.Microphone.Input = new SimulatedCarInput(6f);
        // The clips differ in rate and channel count, so the measured mix includes rate conversion
        // and both mono and stereo sources. Looping keeps them playing through both rendered
        // seconds.
        AudioSource Add(AudioClip clip, AudioMixerGroup? group)
        {
            var source = new SceneObject(clip.Name).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.OutputAudioMixerGroup = group;
            source.Play();
            return source;
        }

        Add(Signals.Sine(60, 0.2f, 1, 44100, channels: 2), host.Audio.MusicGroup);
        Add(Signals.Sine(440, 0.2f, 1, 48000), null).Volume = 0.5f;
        Add(Signals.Sine(1000, 0.2f, 1, 22050, channels: 2), host.Audio.MusicGroup);
        var mic = Microphone.Start(null, true, 1, 44100)!;
        Add(mic, host.Audio.MicrophoneGroup);
        // A first second is rendered before counting, so that one-time allocations at the start
        // are not measured.
        host.Audio.RenderLockstep(48000);

        // This counter covers the calling thread only, so the check holds for work RenderLockstep
        // does on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Audio.RenderLockstep(48000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_device_that_stops_calling_back_is_replaced_once_with_one_log_line()
    {
        var device = new FakeDevice();
        using var host = new HeadlessHost(audio: () => new AudioSystem(device, (rate, channels) => new LockstepOutput(rate, channels)));
        using var log = new LogCapture();
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = Signals.Sine(440, 0.5f, 3, 48000);
        source.Play();
        for (var i = 0; i < 120; i++)
        {
            // 480 frames are 10 ms at 48 kHz. Pumping once per step keeps the device looking
            // alive.
            device.Pump(480);
            host.Step();
        }

        Assert.Empty(log.Texts(LogType.Warning));
        // A frame long after the last one is the process standing still, not the device failing.
        host.Step(2f);
        Assert.Empty(log.Texts(LogType.Warning));
        // Now the time passes in ordinary frames without a pump, which counts as a lost device,
        // unlike the single long frame above.
        host.RunFor(1.5f);
        Assert.Equal(["Audio: output 'Fake device' stopped responding; continuing on 'Lockstep output'"], log.Texts(LogType.Warning));
        Assert.Equal("Lockstep output", host.Audio.OutputName);
        Assert.True(SpinWait.SpinUntil(() => device.Stopped, 2000));

        // The mix goes on in the fallback: the three-second clip still ends.
        Assert.True(host.RunUntil(() => !source.IsPlaying, 3f));
        // Running on after the clip has ended shows that the fallback is not itself reported as
        // lost.
        host.RunFor(2f);
        Assert.Single(log.Texts(LogType.Warning));
    }

    [Fact]
    public void Shutting_down_waits_for_a_lost_device_still_being_released()
    {
        // The slow Stop keeps the release running while the host shuts down.
        var device = new FakeDevice { StopDelayMs = 300 };
        var host = new HeadlessHost(audio: () => new AudioSystem(device, (rate, channels) => new LockstepOutput(rate, channels)));
        // The console switch is shared static state, so it is put back in the finally block, after
        // Dispose has had its chance to log.
        var console = PlatformLog.ConsoleEnabled;
        PlatformLog.ConsoleEnabled = false;
        try
        {
            device.Pump(480);
            host.Step();
            host.RunFor(1.5f);
            Assert.Equal("Lockstep output", host.Audio.OutputName);
        }
        finally
        {
            // Disposed by hand and not with using, because the assertion below must run after the
            // shutdown.
            host.Dispose();
            PlatformLog.ConsoleEnabled = console;
        }

        // FakeDevice sets Disposed only if Stop had already finished, so this proves both the wait
        // and the order of the two calls.
        Assert.True(device.Disposed);
    }

    [Fact]
    public void An_output_switched_while_playing_takes_the_mix_over_and_the_old_one_is_released()
    {
        var device = new FakeDevice();
        using var host = new HeadlessHost();
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = Signals.Sine(440, 0.5f, 3, 48000);
        source.Play();
        host.RunFor(0.5f);
        var lockstep = host.Audio.OutputName;

        // Another rate or channel count is refused and leaves the output in use.
        Assert.False(host.Audio.SwitchOutput(new LockstepOutput(44100, 2)));
        Assert.Equal(lockstep, host.Audio.OutputName);

        Assert.True(host.Audio.SwitchOutput(device));
        Assert.Equal("Fake device", host.Audio.OutputName);
        var before = host.Audio.FramesRendered;
        for (var i = 0; i < 30; i++)
        {
            device.Pump(480);
            host.Step();
        }

        // The exact count shows that only the device's callbacks advance the mix now; if host.Step
        // still rendered, the total would be higher.
        Assert.Equal(before + 30 * 480, host.Audio.FramesRendered);
        Assert.True(source.IsPlaying);
        Assert.Contains(device.Rendered, v => Math.Abs(v) > 0.1f);

        // And back: the fake device is stopped and disposed, the mix goes on in the frame loop.
        Assert.True(host.Audio.SwitchOutput(new LockstepOutput()));
        Assert.True(SpinWait.SpinUntil(() => device.Disposed, 2000));
        before = host.Audio.FramesRendered;
        host.RunFor(0.5f);
        // Half a second is 24000 frames; the margin allows for RunFor advancing in whole frames.
        Assert.InRange(host.Audio.FramesRendered - before, 23000, 25000);
    }

    /// <summary>
    /// An output without a thread or clock of its own: Start only stores the callback, and nothing
    /// is rendered until Pump runs it on the test's thread.
    /// </summary>
    private sealed class FakeDevice : IAudioOutput
    {
        private AudioRenderCallback? _render;
        private readonly float[] _buffer = new float[4096];

        public string Name => "Fake device";
        public int SampleRate => 48000;
        public int Channels => 2;
        public bool IsLockstep => false;
        public bool Stopped { get; private set; }

        /// <summary>
        /// Does nothing before Start. The buffer holds 4096 interleaved stereo samples, so more
        /// than 2048 frames would throw.
        /// </summary>
        public void Pump(int frames) => _render?.Invoke(_buffer.AsSpan(0, frames * 2));

        /// <summary>The samples of the last pump.</summary>
        public float[] Rendered => _buffer;

        public void Start(AudioRenderCallback render) => _render = render;

        public int StopDelayMs { get; init; }

        public bool Disposed { get; private set; }

        public void Stop()
        {
            // The flag is set after the delay, so Stopped means that Stop has completed and not
            // merely begun.
            Thread.Sleep(StopDelayMs);
            Stopped = true;
        }

        public void Dispose() => Disposed = Stopped;
    }
}
