using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Tests.BassTest;
using Thumpmeter.Tracks.BuiltIn;
using Thumpmeter.Ui.Windows;

namespace Thumpmeter.Tests.Scenes;

/// <summary>The program's bass test scene, run as the program runs it, with the simulated car as microphone.</summary>
public class MainSceneTests
{
    private sealed class Run : IDisposable
    {
        public Run(float? bassGainDb = null)
        {
            Log = new BassRig.Log();
            Host = new HeadlessHost(BuildList.Scenes);
            if (bassGainDb is { } gain)
            {
                Host.Audio.Microphone.Input = new SimulatedCarInput(gain);
            }

            Host.LoadScene(BuildList.MainIndex);
            Host.Step();
            Controller = BassTesterController.Instance!;
            Registry = SceneObject.FindFirst<WindowAgregator>()!;
        }

        public HeadlessHost Host { get; }

        public BassRig.Log Log { get; }

        public BassTesterController Controller { get; }

        public WindowAgregator Registry { get; }

        public SceneObject Start => Registry.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;

        public SceneObject? Result => Registry.SearchWindowInPool(MainScene.ResultWindowId)?.SceneObject;

        public static SceneObject Part(SceneObject window, string path) => window.Transform.Find(path)!.SceneObject;

        public static string Text(SceneObject window, string path) => Part(window, path).GetComponent<Label>()!.Text;

        public void Click(SceneObject window, string path) => Host.Click(Part(window, path).RectTransform!.ScreenRect.Center);

        /// <summary>A whole test of <paramref name="track"/>; the good segments' share.</summary>
        public double Test(string track)
        {
            Controller.ChangeCurrentTrack(Controller.clips.Single(c => c.Name == track));
            Controller.StartTest();
            Assert.True(Host.RunUntil(() => !Controller.IsRunning, 45f));
            return Controller.goodSegmentsCount / (double)Controller.totalSegmentsCount;
        }

        public void Dispose()
        {
            Host.Dispose();
            Log.Dispose();
        }
    }

    [Fact]
    public void The_program_starts_in_the_bass_test_scene_wired_for_the_test()
    {
        Assert.Equal(MainScene.SceneName, BuildList.Scenes[BuildList.MainIndex].Name);
        using var run = new Run();
        var c = run.Controller;

        Assert.Empty(run.Log.Of(LogType.Error));
        Assert.Equal([MainScene.StartWindowId], run.Registry.History);
        Assert.Equal(TrackGenerator.BassBeat, Run.Text(run.Start, "TrackPanel/TrackName"));
        Assert.Equal(TrackGenerator.Names, c.clips.Select(clip => clip.Name));
        Assert.Same(run.Host.Audio.MusicGroup, c.musicSource!.Source.OutputAudioMixerGroup);
        var playback = c.audioRecorder!.audioSourceS!.Source;
        Assert.Same(run.Host.Audio.MicrophoneGroup, playback.OutputAudioMixerGroup);
        var tracker = SceneObject.FindFirst<AudioEventListener>()!;
        Assert.Equal(FrequencyRange.Bass, tracker.frequencyRange);
        Assert.Same(playback, AudioSampler.instance!.audioSources[tracker.audioSource]);
        var bass = SceneObject.FindFirst<AudioBassDataListener>()!;
        Assert.Same(c.bassAudioData, bass.audioData);
        Assert.Equal((MainScene.Calibration.BassMinimum, MainScene.Calibration.BassMaximum), (bass.minimumValue, bass.maximumValue));
        Assert.Same(c.volumeAudioData, SceneObject.FindFirst<AudioVolumeDataListener>()!.audioData);
        Assert.True(Run.Part(run.Start, "StartButton").GetComponent<Button>()!.IsInteractable());
        Assert.False(Run.Part(run.Start, "StopButton").GetComponent<Button>()!.IsInteractable());
    }

    [Fact]
    public void A_test_through_the_screens_a_strong_car_scores_ten_and_back_returns_to_the_start()
    {
        using var run = new Run(bassGainDb: 12);
        run.Click(run.Start, "StartButton");
        Assert.True(run.Controller.IsRunning);
        Assert.True(Run.Part(run.Start, "RunningStatus").ActiveSelf);
        Assert.False(Run.Part(run.Start, "IdleHint").ActiveSelf);
        Assert.False(Run.Part(run.Start, "TrackPanel/ChooseTrack").GetComponent<Button>()!.IsInteractable());
        run.Host.RunFor(3.2f);
        Assert.Equal("3 s of 32 s", Run.Text(run.Start, "RunningStatus/Progress"));
        Assert.True(Run.Part(run.Start, "BassMeter").GetComponent<Slider>()!.Value > 0.3f);

        Assert.True(run.Host.RunUntil(() => run.Result is { ActiveSelf: true }, 40f));
        var result = run.Result!;
        Assert.Equal("10", Run.Text(result, "Score"));
        Assert.Equal(SceneUi.Good.ToHex(), Run.Part(result, "Score").GetComponent<Label>()!.Color.ToHex());
        Assert.Equal("31 of 31 seconds had strong bass.", Run.Text(result, "Details"));

        run.Host.RunFor(0.5f);
        run.Click(result, "BackButton");
        run.Host.RunFor(0.5f);
        Assert.False(result.ActiveSelf);
        Assert.Equal([MainScene.StartWindowId], run.Registry.History);
        Assert.True(run.Registry.SearchWindowInPool(MainScene.StartWindowId)!.Focus);
        Assert.True(Run.Part(run.Start, "IdleHint").ActiveSelf);
        Assert.True(Run.Part(run.Start, "StartButton").GetComponent<Button>()!.IsInteractable());
        Assert.Empty(run.Log.Of(LogType.Error));
    }

    [Fact]
    public void The_start_window_says_when_there_is_no_microphone_and_when_a_running_test_hears_muted_music()
    {
        using var run = new Run();
        Assert.Equal("No microphone: No microphone was chosen.", Run.Text(run.Start, "Notice"));
        run.Host.Audio.Microphone.Input = new NoMicrophoneInput(new(MicrophoneProblemKind.FileUnreadable, "/cars/cabin.wav"));
        run.Host.RunFor(0.3f);
        Assert.Equal("No microphone: The file cabin.wav could not be read.", Run.Text(run.Start, "Notice"));

        run.Host.Audio.Microphone.Input = new SimulatedCarInput(0);
        run.Host.RunFor(0.3f);
        Assert.Equal("", Run.Text(run.Start, "Notice"));
        run.Click(run.Start, "StartButton");
        run.Host.Input.Focus(false);
        run.Host.RunFor(0.3f);
        Assert.True(run.Controller.musicSource!.Source.Mute);
        Assert.Equal("The music is muted: the test hears silence.", Run.Text(run.Start, "Notice"));
        run.Host.Input.Focus(true);
        run.Host.RunFor(0.3f);
        Assert.Equal("", Run.Text(run.Start, "Notice"));

        // The volume at its centre is silence too.
        run.Host.Audio.MusicMixer.SetFloat(AudioSystem.VolumeParameter, float.NegativeInfinity);
        run.Host.RunFor(0.3f);
        Assert.Equal("The music is muted: the test hears silence.", Run.Text(run.Start, "Notice"));
        run.Controller.StopTest();
        run.Host.RunFor(0.3f);
        Assert.Equal("", Run.Text(run.Start, "Notice"));
    }

    [Fact]
    public void The_good_share_of_the_beat_grows_with_the_cars_bass_from_none_to_all()
    {
        float[] gains = [-40, -12, -8, -4, 0, 4, 8, 12];
        var shares = new List<double>();
        foreach (var gain in gains)
        {
            using var run = new Run(gain);
            shares.Add(run.Test(TrackGenerator.BassBeat));
        }

        var table = string.Join(", ", gains.Zip(shares, (g, s) => $"{g:+0;-0;0} dB: {s:0.00}"));
        for (var i = 1; i < shares.Count; i++)
        {
            Assert.True(shares[i] >= shares[i - 1], table);
        }

        Assert.True(shares[0] == 0, table);
        Assert.InRange(shares[Array.IndexOf(gains, 0f)], 0.35, 0.65);
        Assert.True(shares[^1] == 1, table);
    }

    [Fact]
    public void Music_without_bass_has_no_good_second_in_a_strong_car()
    {
        using var run = new Run(bassGainDb: 12);
        Assert.Equal(0, run.Test(TrackGenerator.NoBass));
        Assert.InRange(run.Controller.TotalScore, 0, 4);
    }

    [Fact]
    public void The_track_list_offers_every_built_in_track_and_choosing_one_returns_to_the_start_with_its_name()
    {
        using var run = new Run();
        run.Click(run.Start, "TrackPanel/ChooseTrack");
        run.Host.Step();
        var list = run.Registry.SearchWindowInPool(MainScene.TrackListWindowId)!.SceneObject;
        Assert.True(list.ActiveSelf);
        Assert.Equal(TrackGenerator.Names, list.GetComponentsInChildren<Thumpmeter.Tracks.SongButton>().Select(s => s.audioClip!.Name));

        foreach (var track in new[] { TrackGenerator.NoBass, TrackGenerator.DeepTones })
        {
            run.Click(list, "List/Content/Song " + track);
            Assert.Equal(track, run.Controller.CurrentTrack!.Name);
        }

        run.Click(list, "BackButton");
        run.Host.Step();
        Assert.Equal([MainScene.StartWindowId], run.Registry.History);
        Assert.Equal(TrackGenerator.DeepTones, Run.Text(run.Start, "TrackPanel/TrackName"));
        Assert.False(run.Controller.musicSource!.Source.IsPlaying);
        Assert.Empty(run.Log.Of(LogType.Error));
    }
}
