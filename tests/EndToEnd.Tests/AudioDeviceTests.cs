using Thumpmeter.App;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>The sound devices themselves: against a PulseAudio null sink whose monitor is the default microphone.</summary>
public class AudioDeviceTests
{
    [RequiresFact(Requirement.SoundServer)]
    public void A_tone_played_through_the_default_output_comes_back_in_the_default_microphone_clip()
    {
        using var audio = AudioSetup.Create("default", "default");
        using var host = new HeadlessHost(audio: () => audio.System);
        Assert.NotEqual("Null output", host.Audio.OutputName);

        // 215.33 Hz sits on bin 10 of an 8192-point spectrum at 44.1 kHz.
        const double hz = 44100.0 / 8192 * 40;
        var tone = AudioClip.Create("tone", 48000, 1, 48000);
        tone.SetData(Enumerable.Range(0, 48000).Select(n => (float)(0.3 * Math.Sin(2 * Math.PI * hz * n / 48000))).ToArray(), 0);
        var speaker = new SceneObject("speaker").AddComponent<AudioSource>();
        speaker.Clip = tone;
        speaker.Loop = true;
        speaker.OutputAudioMixerGroup = host.Audio.MusicGroup;
        speaker.Play();
        var clip = Microphone.Start(null, true, 1, 44100);
        Assert.NotNull(clip);

        // Real devices run on their own clocks: frames are stepped in real time until a second has been recorded.
        var recorded = 0L;
        var last = 0;
        var ok = SpinWait.SpinUntil(() =>
        {
            host.Step();
            Thread.Sleep(10);
            var position = Microphone.GetPosition(null);
            recorded += (position - last + 44100) % 44100;
            last = position;
            return recorded > 1.5 * 44100;
        }, 15_000);
        Assert.True(ok, $"the microphone delivered only {recorded} samples");

        var data = new float[16384];
        clip!.GetData(data, last - data.Length + 44100);
        var spectrum = new float[8192];
        new SpectrumAnalyzer().Analyze(data, spectrum, FftWindow.BlackmanHarris);
        var peak = Array.IndexOf(spectrum, spectrum.Max());
        Assert.Equal(80, peak);
        // The cabin is a loop-back: the microphone hears the tone at the level it was played.
        Assert.InRange(20 * Math.Log10(spectrum[peak] / 0.3), -1.0, 1.0);
    }

    [Fact]
    public void An_output_that_does_not_exist_falls_back_to_the_null_output_and_the_program_runs()
    {
        var data = Directory.CreateTempSubdirectory("thumpmeter-e2e-").FullName;
        try
        {
            var (code, _, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), null,
                "--headless", "--output", "Speakers That Are Not There", "--mic", "simulated-car:bass=6", "--data-dir", data, "--run-seconds", "1");
            Assert.True(code == 0, stderr);
            Assert.Contains("Audio: output 'Speakers That Are Not There' could not be opened", stderr);
            Assert.Contains("Audio: output 'Null output', microphone 'Simulated car'", stderr);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_malformed_microphone_option_is_refused()
    {
        var data = Directory.CreateTempSubdirectory("thumpmeter-e2e-").FullName;
        try
        {
            var (code, _, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), null,
                "--headless", "--mic", "simulated-car:bass=loud", "--data-dir", data, "--run-seconds", "1");
            Assert.Equal(2, code);
            Assert.Contains("expected simulated-car or simulated-car:bass=DB", stderr);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
