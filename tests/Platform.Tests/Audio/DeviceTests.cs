/*
 * Runs the desktop audio layer against the real native library instead of a fake device. The
 * backend tests check BackendMap in both directions, then open an engine through it. The output
 * tests go through DesktopAudio, either by handing CreateSystem to a HeadlessHost or by calling
 * OpenOutput directly. DesktopAudio is declared before the host or output that uses it, so the
 * using order disposes it last.
 */
using SoundFlow.Backends.MiniAudio;
using SoundFlow.Backends.MiniAudio.Enums;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Desktop.Audio;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.TestSupport;

namespace Thumpmeter.Platform.Tests.Audio;

public class DeviceTests
{
    /// <summary>
    /// The two enums give one backend different names: Alsa goes to the library as PulseAudio and
    /// comes back as Alsa. Passing a library value on without the map would select another backend.
    /// </summary>
    [Theory]
    [InlineData(NativeBackend.Null, MiniAudioBackend.Custom)]
    [InlineData(NativeBackend.PulseAudio, MiniAudioBackend.Oss)]
    [InlineData(NativeBackend.Alsa, MiniAudioBackend.PulseAudio)]
    [InlineData(NativeBackend.Jack, MiniAudioBackend.Alsa)]
    public void Backend_names_are_shifted_in_one_place(NativeBackend ours, MiniAudioBackend library)
    {
        Assert.Equal(library, BackendMap.ToLibrary(ours));
        Assert.Equal(ours, BackendMap.FromLibrary(library));
    }

    [Fact]
    public void The_mapped_null_backend_is_the_null_backend()
    {
        using var engine = new MiniAudioEngine([BackendMap.ToLibrary(NativeBackend.Null)]);
        Assert.Equal(NativeBackend.Null, BackendMap.FromLibrary(engine.ActiveBackend));
        engine.UpdateAudioDevicesInfo();
        // The round trip above would also pass with a map that is wrong the same way in both
        // directions; the native device name is independent evidence.
        Assert.Contains(engine.PlaybackDevices, d => d.Name.Contains("NULL", StringComparison.Ordinal));
    }

    [Fact]
    public void Null_output_consumes_samples_on_its_own_clock()
    {
        using var devices = new DesktopAudio();
        using var host = new HeadlessHost(audio: () => devices.CreateSystem("null"));
        Assert.Equal("Null output", host.Audio.OutputName);
        Assert.False(host.Audio.IsLockstep);
        // The host is never stepped here, so frames can only come from the device's own callbacks.
        // SpinUntil gives up after 5 s and returns false.
        Assert.True(SpinWait.SpinUntil(() => host.Audio.FramesRendered >= 4800, 5000), "the null device never called back");
    }

    [Fact]
    public void An_output_that_does_not_exist_falls_back_to_the_null_output_with_one_line()
    {
        using var log = new LogCapture();
        using var devices = new DesktopAudio();
        using var output = devices.OpenOutput("No Such Speakers 7");
        Assert.Equal("Null output", output.Name);
        var line = Assert.Single(log.Texts(LogType.Warning), w => w.StartsWith("Audio: output 'No Such Speakers 7' could not be opened", StringComparison.Ordinal));
        Assert.EndsWith("; playing into the null output", line);
    }

    [RequiresFact(Requirement.SoundServer)]
    public void Default_output_and_microphone_open_on_the_sound_server()
    {
        using var devices = new DesktopAudio();
        using var host = new HeadlessHost(audio: () => devices.CreateSystem("default"));
        Assert.NotEqual("Null output", host.Audio.OutputName);
        Assert.True(SpinWait.SpinUntil(() => host.Audio.FramesRendered >= 4800, 5000));
        host.Audio.Microphone.Input = new CaptureDeviceInput(devices);
        Assert.NotNull(Microphone.Start(null, true, 1, 44100));
        // 441 frames are 10 ms at the 44.1 kHz asked for.
        Assert.True(SpinWait.SpinUntil(() => Microphone.GetPosition(null) > 441, 5000), "no samples from the default microphone");
    }
}
