using Thumpmeter.App;
using Thumpmeter.Host;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Views.Windows;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>The sound devices themselves: against a PulseAudio null sink whose monitor is the default microphone.</summary>
[Collection(RunsAlone.Name)]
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

    [RequiresFact(Requirement.SoundServer)]
    public void The_settings_switch_from_the_simulated_car_to_the_loop_back_microphone_and_the_next_test_scores_through_it()
    {
        using var audio = AudioSetup.Create("default", "simulated-car:bass=-40");
        using var host = new HeadlessHost(BuildList.ScenesWithoutTutorial, audio: () => audio.System);
        host.LoadScene(BuildList.MainIndex);
        host.RunFor(0.5f);
        var registry = SceneObject.FindFirst<WindowAgregator>()!;
        var start = registry.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;
        start.Transform.Find("SettingsButton")!.SceneObject.GetComponent<Button>()!.Press();
        host.Step();
        var settings = registry.SearchWindowInPool(MainScene.SettingsWindowId)!.SceneObject;
        Assert.True(settings.ActiveSelf);

        // The sound server's default microphone records its speakers: the loop-back. It is chosen while the
        // program runs, from the list the sound system gave.
        var loopBack = audio.MicrophoneNames[0];
        var row = settings.Transform.Find($"List/Content/Microphone {loopBack}/Option")
            ?? throw new InvalidOperationException($"no row for '{loopBack}' among {string.Join(", ", settings.Transform.Find("List/Content")!.Children.Select(c => c.SceneObject.Name))}");
        row.SceneObject.GetComponent<Button>()!.Press();
        Assert.Equal(loopBack, audio.MicrophoneChoice);
        Assert.IsType<CaptureDeviceInput>(host.Audio.Microphone.Input);
        settings.Transform.Find("BackButton")!.SceneObject.GetComponent<Button>()!.Press();
        host.Step();

        var controller = BassTesterController.Instance!;
        controller.StartTest();
        // Real devices run on their own clock: frames are stepped by the real time that passed.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (controller.IsRunning && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(15);
            var now = watch.Elapsed.TotalSeconds;
            host.Step((float)(now - last));
            last = now;
        }

        Assert.False(controller.IsRunning);
        Assert.InRange(controller.totalSegmentsCount, 29, 32);
        // Through the car simulated at -40 dB of bass no second would be good; through the loop-back every one is.
        Assert.Equal(controller.totalSegmentsCount, controller.goodSegmentsCount);
        Assert.Equal(10, controller.TotalScore);
    }

    [Fact]
    public void An_output_that_does_not_exist_falls_back_to_the_null_output_and_the_program_runs()
    {
        var data = Directory.CreateTempSubdirectory("thumpmeter-e2e-").FullName;
        try
        {
            var (code, _, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), null,
                "--headless", "--verbose", "--output", "Speakers That Are Not There", "--mic", "simulated-car:bass=6", "--data-dir", data, "--run-seconds", "1");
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
