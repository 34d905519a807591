using AnalyticsBridge;
using Thumpmeter.Analytics;
using Thumpmeter.App;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Tracks;
using Thumpmeter.Tracks.BuiltIn;
using Thumpmeter.UI;
using Thumpmeter.Views.Settings;
using Thumpmeter.Views.Start;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Scenes;

/// <summary>
/// The bass test scene: the audio chain (test track on the music mixer, microphone recorder whose playback goes
/// to the silent microphone mixer, band tracker and level listeners), the test controller, and the window
/// registry with the start window, the track list, the result window and the first-run tutorial.
/// </summary>
public static partial class MainScene
{
    public const string SceneName = "Main";
    public const string StartWindowId = "StartWindow";
    public const string ResultWindowId = "ResultWindow";
    public const string TrackListWindowId = "TrackListWindow";

    /// <summary>Analytics event of the start button.</summary>
    public const string StartTestEvent = "Start_test";

    /// <summary>Analytics event of the result window, with the score as the word "score".</summary>
    public const string ResultShownEvent = "Result_shown";
    public const string SettingsWindowId = "SettingsWindow";

    /// <summary>
    /// The band the test measures: 60–250 Hz, where a car system's bass and the test tracks' kick and bass line
    /// sit. The sub-bass band (20–60 Hz) spans only three spectrum bins, one of them the DC bin.
    /// </summary>
    public const FrequencyRange BassBand = FrequencyRange.Bass;

    /// <summary>The track the music source starts with.</summary>
    public const string StartTrack = TrackGenerator.BassBeat;

    public static SceneDefinition Definition { get; } = new(SceneName, _ => Build());

    /// <summary>The scene without the first-run tutorial, for automation and tests of the other windows.</summary>
    public static SceneDefinition DefinitionWithoutTutorial { get; } = new(SceneName, _ => Build(tutorial: false));

    /// <summary>Builds the scene's objects into the active scene; returns the controller.</summary>
    public static BassTesterController Build(bool tutorial = true)
    {
        Tutorial.PermissionTexts.Install();
        var audio = AudioSystem.Require();
        var clips = BuiltInTracks.All();
        _ = BuiltInTracks.GenerateInBackground(StartTrack);
        var bassData = new AudioData { Name = "BassAudioData" };
        var volumeData = new AudioData { Name = "VolumeAudioData" };

        var chain = new SceneObject("Audio");
        var music = new SceneObject("MusicSource", chain.Transform);
        var musicSource = music.AddComponent<AudioSource>(s =>
        {
            s.Clip = clips.First(c => c.Name == StartTrack);
            s.OutputAudioMixerGroup = audio.MusicGroup;
        });
        var musicExtension = music.AddComponent<AudioSourceExtension>(e => e.source = musicSource);
        // A phone in a pocket or a window in the background should not blare the test track.
        music.AddComponent<MuteAudioOnFocus>(m => m.audioSource = musicSource);

        var microphone = new SceneObject("MicrophonePlayback", chain.Transform);
        var micSource = microphone.AddComponent<AudioSource>(s =>
        {
            s.Loop = true;
            // Analysed, never heard: heard, it would feed back into the microphone.
            s.OutputAudioMixerGroup = audio.MicrophoneGroup;
        });
        var micExtension = microphone.AddComponent<AudioSourceExtension>(e => e.source = micSource);
        var recorder = microphone.AddComponent<AudioRecorder>(r => r.audioSourceS = micExtension);

        var analysis = new SceneObject("Analysis", chain.Transform);
        analysis.AddComponent<AudioSampler>(s => s.audioSources = [micSource]);
        var tracker = analysis.AddComponent<AudioEventListener>(t =>
        {
            t.audioSource = 0;
            t.frequencyRange = BassBand;
        });
        analysis.AddComponent<AudioBassDataListener>(l =>
        {
            l.audioSourceS = micExtension;
            l.audioData = bassData;
            l.audioEventListener = tracker;
            l.minimumValue = Calibration.BassMinimum;
            l.maximumValue = Calibration.BassMaximum;
        });
        analysis.AddComponent<AudioVolumeDataListener>(l =>
        {
            l.audioSourceS = micExtension;
            l.audioData = volumeData;
            // A meter of the microphone in dB: a fixed range, so the silence before the first samples does not stretch it.
            l.setMinMax = true;
            l.minimumValue = Calibration.VolumeMinimumDb;
            l.maximumValue = Calibration.VolumeMaximumDb;
        });

        var resultAsset = new WindowAsset(ResultWindowId, null);
        var controller = new SceneObject("BassTester").AddComponent<BassTesterController>(c =>
        {
            c.audioRecorder = recorder;
            c.musicSource = musicExtension;
            c.bassAudioData = bassData;
            c.volumeAudioData = volumeData;
            c.endResultScreen = resultAsset;
            c.clips = [.. clips];
        });
        UserSettings.ApplyScore(controller);
        // The level in dB beside the score: it reads the same microphone playback and changes nothing of the test.
        analysis.AddComponent<Levels.SplMeter>(m =>
        {
            m.analysisSource = micSource;
            m.musicSource = musicSource;
            m.controller = controller;
        });

        new SceneObject("Tracks").AddComponent<TrackManager>();

        var views = new WindowViews(bassData, volumeData, audio.MusicMixer) { BuiltInClips = clips, Recorder = recorder };
        var startAsset = new WindowAsset(StartWindowId, new ObjectTemplate(StartWindowId, views.BuildStartWindow, ui: true));
        resultAsset.Window = new ObjectTemplate(ResultWindowId, views.BuildResultWindow, ui: true);
        var trackListAsset = new WindowAsset(TrackListWindowId, new ObjectTemplate(TrackListWindowId, views.BuildTrackListWindow, ui: true));
        views.TrackList = trackListAsset;
        var settingsAsset = new WindowAsset(SettingsWindowId, new ObjectTemplate(SettingsWindowId, views.BuildSettingsWindow, ui: true));
        views.Settings = settingsAsset;
        var historyAsset = new WindowAsset(HistoryWindowId, new ObjectTemplate(HistoryWindowId, views.BuildHistoryWindow, ui: true));
        views.History = historyAsset;
        views.MusicGroup = audio.MusicGroup;
        views.MicrophonePlayback = micSource;
        var peakSplAsset = new WindowAsset(PeakSplWindowId, new ObjectTemplate(PeakSplWindowId, views.BuildPeakSplWindow, ui: true));
        views.PeakSpl = peakSplAsset;
        var analyserAsset = new WindowAsset(AnalyserWindowId, new ObjectTemplate(AnalyserWindowId, views.BuildAnalyserWindow, ui: true));
        views.Analyser = analyserAsset;
        var cabinAsset = new WindowAsset(CabinWindowId, new ObjectTemplate(CabinWindowId, views.BuildCabinWindow, ui: true));
        views.Cabin = cabinAsset;

        WindowAsset[] tutorialWindow = tutorial ? [BuildTutorial()] : [];
        var windows = new SceneObject("Windows");
        windows.AddComponent<LoadWindowInspector>(l => l.WindowsForScene = [startAsset, resultAsset, trackListAsset, settingsAsset, historyAsset, peakSplAsset, analyserAsset, cabinAsset, .. tutorialWindow]);
        windows.AddComponent<WindowAgregator>(r =>
        {
            r.StateLoad = TypeLoad.InspectorLoad;
            r.StateWindow = TypeWindow.RectTransform;
            // The portrait layout stays whole at any window size: landscape and maximised windows widen the canvas.
            r.Canvas = new ObjectTemplate("Canvas", root => root.AddComponent<Canvas>(c => c.MatchMode = CanvasMatchMode.Expand), ui: true);
            r.StartWindow = startAsset;
            r.PreparedWindows = [trackListAsset];
        });
        // The import lists the stored user tracks at start: it lives beside the windows, not in the list window,
        // which is made closed at start so that its rows are there before it first opens. Made after the
        // registry, it wakes once the list window has handed it its button and rows.
        var import = new SceneObject("TrackImport").AddComponent<MusicAdder>(m => m.trackButtonTemplate = TrackButtonTemplate);
        views.Import = import;
        windows.AddComponent<TrackDropTarget>(d =>
        {
            d.trackList = trackListAsset;
            d.importer = import;
        });
        BuildNoConnectionView();
        // The session's start and end go to the analytics plugin; the bridge's own events to the log.
        new SceneObject("SessionAnalytics").AddComponent<SendAnalyticsOnStart>();
        new SceneObject("AnaliticsBridge").AddComponent<AnaliticsBridge>();
        return controller;
    }
}
