/*
 * Plays an 80 Hz tone through a simulated car into the recorder and checks the bass record that
 * comes out. Build wires the scene; PeakValue sets the microphone's gain and permission first,
 * then starts recording and music, steps 180 frames and returns the highest bass value. One test
 * compares the peaks of two gains, the other expects nothing without permission.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Tests.BassTest;

/// <summary>The whole bass path: track → speakers → simulated cabin → microphone → playback → spectrum → bass record.</summary>
public class BassChainTests
{
    private static (AudioSourceExtension Music, AudioRecorder Recorder, AudioData Bass, AudioBassDataListener Listener) Build(HeadlessHost host)
    {
        var music = BassRig.Source("music", BassRig.Sine(80, 0.4f, 4), host.Audio.MusicGroup);
        var playback = BassRig.Source("mic playback", null, host.Audio.MicrophoneGroup);
        // The recorder, the sampler and the bass listener share this one playback source, so the
        // spectrum analysed is that of the recorded sound and not of the music.
        var recorder = new SceneObject("recorder").AddComponent<AudioRecorder>(r => r.audioSourceS = playback);
        new SceneObject("sampler").AddComponent<AudioSampler>(s => s.audioSources.Add(playback.Source));
        var tracker = new SceneObject("tracker").AddComponent<AudioEventListener>(t => t.frequencyRange = FrequencyRange.Bass);
        var bass = new AudioData { Name = "bass" };
        var listener = new SceneObject("bass listener").AddComponent<AudioBassDataListener>(l =>
        {
            l.audioSourceS = playback;
            l.audioData = bass;
            l.audioEventListener = tracker;
        });
        return (music, recorder, bass, listener);
    }

    private static float PeakValue(float bassGainDb, bool permission = true)
    {
        using var host = new HeadlessHost();
        host.Audio.Microphone.Input = new SimulatedCarInput(bassGainDb);
        host.Audio.Microphone.PermissionGranted = permission;
        var (music, recorder, bass, _) = Build(host);
        recorder.StartRecord(null, AudioRecorder.DEFAULT_LENGTH, AudioRecorder.DEFAULT_FREQUENCY);
        music.Play();
        // Starting from 0 lets a run without any bass return exactly 0, which the permission test
        // compares against.
        var peak = 0f;
        var scales = new List<float>();
        for (var i = 0; i < 180; i++)
        {
            host.Step();
            peak = Math.Max(peak, bass.Value);
            scales.Add(bass.Scale);
        }

        if (!permission)
        {
            // The scale is checked for each frame, so a rise in a single frame fails too.
            Assert.All(scales, s => Assert.Equal(0f, s));
        }
        else
        {
            Assert.Contains(1f, scales);
        }

        return peak;
    }

    [Fact]
    public void More_bass_in_the_car_gives_a_proportionally_higher_bass_value()
    {
        var flat = PeakValue(0f);
        var boosted = PeakValue(6f);
        Assert.True(flat > 1f, $"bass value {flat}");
        // +6 dB of shelf is 5.93 dB at 80 Hz: the value doubles.
        Assert.Equal(1.98, boosted / flat, 0.05);
    }

    [Fact]
    public void Without_microphone_permission_the_bass_scale_stays_zero()
    {
        Assert.Equal(0f, PeakValue(6f, permission: false));
    }
}
