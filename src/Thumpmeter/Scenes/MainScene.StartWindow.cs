using System.Numerics;
using AnalyticsBridge;
using Thumpmeter.App;
using Thumpmeter.Config;
using Thumpmeter.Levels.Views;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Tracks;
using Thumpmeter.UI;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Start;
using Thumpmeter.Views.Visuals;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    /// <summary>Builds the registry's windows (start, track list, result, settings); holds what their components are wired to.</summary>
    private sealed partial class WindowViews(AudioData bassData, AudioData volumeData, AudioMixer musicMixer)
    {
        public void BuildStartWindow(SceneObject root)
        {
            root.RectTransform!.StretchToParent();
            root.AddComponent<Window>();
            var backdrop = root.AddComponent<Image>();
            backdrop.Color = SceneUi.Background;
            var t = root.Transform;
            // The meters show the cabin before Start, as a level meter does.
            root.AddComponent<MicrophoneMonitor>(m => m.recorder = Recorder);

            SceneUi.Text(t, "Title", "Thumpmeter", new(0, 800), new(1000, 120), 96, SceneUi.Accent);
            // Narrower than the window: the tool buttons sit at its ends.
            var subtitle = Localised(SceneUi.Text(t, "Subtitle", "", new(0, 700), new(580, 80), 40, SceneUi.Muted), "start_subtitle");
            subtitle.SceneObject.AddComponent<FitLabelHeight>();
            // Half the bass meter's full scale fills the bars, so an ordinary car already moves them.
            BassPanel.Build(t, new(0, 628), new(900, 56), BassBand, Calibration.BassMaximum / 2000f, SceneUi.Accent, SceneUi.TextColor);

            BuildSettingsButton(t);
            BuildPeakSplButton(t);
            BuildAnalyserButton(t);
            BuildCabinButton(t);
            BuildTrackPanel(t);
            BuildLevels(t);
            BuildStatus(t);

            var start = Localised(SceneUi.Button(t, "StartButton", "", new(0, -430), new(760, 170), SceneUi.Accent, SceneUi.Background, 64), "start_button");
            start.SceneObject.AddComponent<StartTestButton>();
            start.SceneObject.AddComponent<SendAnalyticsButton>(a => a.eventName = StartTestEvent);
            var stop = Localised(SceneUi.Button(t, "StopButton", "", new(0, -630), new(760, 140), SceneUi.Panel), "stop_button");
            stop.Interactable = false;
            stop.SceneObject.AddComponent<StopTestButton>();

            BuildVolume(t);
            BuildLinks(t);
            ButtonLogger.Create(t);
            // Wider than tall: the track, the buttons and the volume left, the meters and the levels right.
            TwoColumnLayout.Split(root,
                ["PrivacyLink", "TermsLink", "Title", "SettingsButton", "AnalyserButton", "PeakSplButton", "CabinButton", "Subtitle", "BassBars", "TrackPanel", "StartButton", "StopButton", "VolumeCaption", "VolumeLevel", "VolumeSlider"],
                ["BassCaption", "BassValue", "BassMeter", "MicrophoneCaption", "SplValue", "SplDetail", "ResetMax", "MicrophoneMeter", "Notice", "IdleHint", "RunningStatus"]);
        }

        private Label? _splValue;
        private Label? _splDetail;

        /// <summary>The test's microphone recorder, which the start window's monitor uses while no test runs.</summary>
        public AudioRecorder? Recorder { get; set; }

        /// <summary>The settings window.</summary>
        public WindowAsset? Settings { get; set; }

        /// <summary>The window that lists the tracks to choose from.</summary>
        public WindowAsset? TrackList { get; set; }

        private void BuildSettingsButton(Transform parent)
        {
            // Beside the title: the top corners hold the privacy and terms links.
            var settings = Localised(SceneUi.Button(parent, "SettingsButton", "", new(420, 800), new(220, 84), SceneUi.Panel, fontSize: 30), "settings_button");
            settings.SceneObject.AddComponent<ButtonOpen>(b =>
            {
                b.targetWindow = Settings;
                b.needClose = true;
            });
        }

        private void BuildPeakSplButton(Transform parent)
        {
            var button = Localised(SceneUi.Button(parent, "PeakSplButton", "", new(-420, 705), new(220, 70), SceneUi.Panel, fontSize: 28), "burp_open");
            button.SceneObject.AddComponent<ButtonOpen>(b =>
            {
                b.targetWindow = PeakSpl;
                b.needClose = true;
            });
            button.SceneObject.AddComponent<InteractableWhileIdle>();
        }

        private void BuildTrackPanel(Transform parent)
        {
            var panel = SceneUi.Box(parent, "TrackPanel", new(0, 470), new(960, 240), SceneUi.Panel, 36).Transform;
            Localised(SceneUi.Text(panel, "Caption", "", new(0, 70), new(600, 60), 40, SceneUi.Muted), "track_caption");
            var name = SceneUi.Text(panel, "TrackName", "", new(-100, -20), new(680, 100), 64);
            // One line, cut with "…": the track list shows the whole name.
            name.MaxLines = 1;
            name.SceneObject.AddComponent<CurrentTrackText>(c => c.noTrackText = LocalText.Get("no_track"));
            var choose = Localised(SceneUi.Button(panel, "ChooseTrack", "", new(340, -20), new(220, 110), SceneUi.Track, fontSize: 44), "track_change");
            choose.SceneObject.AddComponent<ButtonOpen>(b =>
            {
                b.targetWindow = TrackList;
                b.needClose = true;
            });
            choose.SceneObject.AddComponent<InteractableWhileIdle>();
        }

        /// <summary>The meters' refresh before a test: ten times a second reads as live and draws the window a sixth as often.</summary>
        private const double MeterIdleRefreshSeconds = 0.1;

        private void BuildLevels(Transform parent)
        {
            // The test's own reading, relative to its range: named so, with what it means while pointed at or pressed.
            var bassCaption = Localised(SceneUi.Text(parent, "BassCaption", "", new(-150, 260), new(600, 60), 44, alignment: TextAlignment.MiddleLeft), "bass_level_relative");
            bassCaption.SceneObject.AddComponent<FitLabelHeight>();
            var bassValue = SceneUi.Text(parent, "BassValue", "0", new(300, 260), new(300, 60), 40, SceneUi.Muted, TextAlignment.MiddleRight);
            var bass = SceneUi.Meter(parent, "BassMeter", new(0, 180), new(900, 70), SceneUi.Accent);
            // Where a segment starts to count as good.
            var mark = SceneUi.Box(bass.Transform, "ThresholdMark", Vector2.Zero, new(6, 100), SceneUi.TextColor);
            mark.RaycastTarget = false;
            var hintBox = SceneUi.Box(bass.Transform, "BassHint", new(0, 90), new(900, 110), SceneUi.Track, 18);
            hintBox.RaycastTarget = false;
            var hint = Localised(SceneUi.Text(hintBox.Transform, "Text", "", Vector2.Zero, new(860, 100), 28, SceneUi.TextColor), "bass_level_hint");
            hint.Wrap = true;
            hint.RaycastTarget = false;
            hint.SceneObject.AddComponent<FitLabelHeight>(f => f.minimumFontSize = 18);
            // The meter takes no input, but it is what a user points at to ask what it means.
            bass.SceneObject.GetComponent<Image>()!.RaycastTarget = true;
            bass.SceneObject.AddComponent<Views.Start.HoverHint>(h => h.hint = hintBox.SceneObject);
            bassCaption.SceneObject.AddComponent<Views.Start.HoverHint>(h => h.hint = hintBox.SceneObject);
            bass.SceneObject.AddComponent<AudioDataSlider>(s =>
            {
                s.audioData = bassData;
                s.slider = bass;
                s.valueText = bassValue;
                s.idleRefreshSeconds = MeterIdleRefreshSeconds;
            });

            // The microphone in use and its calibration, as the settings have them.
            var micCaption = SceneUi.Text(parent, "MicrophoneCaption", "", new(-150, 80), new(600, 50), 36, SceneUi.Muted, TextAlignment.MiddleLeft);
            micCaption.SceneObject.AddComponent<FitLabelHeight>(f => f.minimumFontSize = 22);
            micCaption.SceneObject.AddComponent<Views.Start.MicrophoneCaption>(c => c.label = micCaption);
            // The bass band's level in dB beside the microphone meter, and a line under it (see SplText).
            _splValue = SceneUi.Text(parent, "SplValue", "", new(255, 80), new(390, 50), 36, SceneUi.TextColor, TextAlignment.MiddleRight);
            _splDetail = SceneUi.Text(parent, "SplDetail", "", new(-105, -30), new(690, 48), 30, SceneUi.Muted, TextAlignment.MiddleLeft);
            _splDetail.SceneObject.AddComponent<FitLabelHeight>();
            // The max-hold of the figures under the meters starts afresh.
            var resetMax = Localised(SceneUi.Button(parent, "ResetMax", "", new(355, -32), new(190, 50), SceneUi.Panel, fontSize: 26), "spl_reset_max");
            resetMax.SceneObject.GetComponentInChildren<Label>()?.SceneObject.AddComponent<FitLabelHeight>(f => f.minimumFontSize = 18);
            resetMax.OnClick.AddListener(() => Levels.SplMeter.Instance?.ResetMaxHold());
            var mic = SceneUi.Meter(parent, "MicrophoneMeter", new(0, 20), new(900, 30), SceneUi.Muted);
            mic.SceneObject.AddComponent<AudioDataSlider>(s =>
            {
                s.audioData = volumeData;
                s.slider = mic;
                s.idleRefreshSeconds = MeterIdleRefreshSeconds;
            });
        }

        private void BuildStatus(Transform parent)
        {
            // What would make the measurement worthless is said above the status, in the warning colour.
            var notice = SceneUi.Text(parent, "Notice", "", new(0, -65), new(960, 110), 36, SceneUi.Warning);
            // Two notices at once may be longer than the place: smaller type rather than text over the hint.
            notice.SceneObject.AddComponent<FitLabelHeight>();
            notice.SceneObject.AddComponent<MeasurementNotice>(n =>
            {
                n.label = notice;
                n.musicMixer = musicMixer;
            });
            _splValue?.SceneObject.AddComponent<SplText>(t =>
            {
                t.value = _splValue;
                t.detail = _splDetail;
                t.notice = notice;
            });
            var idle = SceneUi.Element(parent, "IdleHint", new(0, -210), new(940, 180));
            BuildHint(idle.Transform, new(940, 180));
            var running = SceneUi.Element(parent, "RunningStatus", new(0, -210), new(940, 180));
            Localised(SceneUi.Text(running.Transform, "Measuring", "", new(0, 40), new(940, 100), 40), "measuring").SceneObject.AddComponent<FitLabelHeight>();
            var bar = SceneUi.Meter(running.Transform, "ProgressBar", new(0, -25), new(900, 24), SceneUi.Accent);
            var progress = SceneUi.Text(running.Transform, "Progress", "", new(0, -65), new(940, 50), 40, SceneUi.Accent);
            progress.SceneObject.AddComponent<TestProgressText>(p =>
            {
                p.label = progress;
                p.bar = bar;
            });
            running.SetActive(false);
            parent.SceneObject.AddComponent<SetActiveOnPlayStateChange>(s =>
            {
                s.objectActiveByDefault = idle;
                s.objectDisabledByDefault = running;
            });
        }

        /// <summary>
        /// The hint before a test: the localised one, or one per language from the remote configuration when its
        /// value start_window/hint_source is "configured".
        /// </summary>
        private static void BuildHint(Transform parent, Vector2 size)
        {
            var local = Localised(SceneUi.Text(parent, "LocalHint", "", Vector2.Zero, size, 42, SceneUi.Muted), "idle_hint");
            // Some translations are longer than the place: smaller type rather than text over the buttons.
            local.SceneObject.AddComponent<FitLabelHeight>();
            var configured = SceneUi.Text(parent, "ConfiguredHint", "", Vector2.Zero, size, 42, SceneUi.Muted);
            configured.SceneObject.AddComponent<AcsTextChanger>(c =>
            {
                c.text = configured;
                c.Path = ["start_window", "hint"];
            });
            // A served text may be longer than the translated one.
            configured.SceneObject.AddComponent<FitLabelHeight>();
            configured.SceneObject.SetActive(false);
            parent.SceneObject.AddComponent<ACS_Switcher>(s =>
            {
                s.Path = ["start_window", "hint_source"];
                s.keyPairs = [new("local", local.SceneObject), new("configured", configured.SceneObject)];
            });
        }

        private void BuildVolume(Transform parent)
        {
            Localised(SceneUi.Text(parent, "VolumeCaption", "", new(0, -790), new(600, 50), 38, SceneUi.Muted), "music_volume");
            var track = SceneUi.Box(parent, "VolumeSlider", new(0, -870), new(900, 60), SceneUi.Track, 30);
            // The level grows from the centre towards both ends: one fill per half.
            var left = HalfFill(track.Transform, "LeftFill", 0f, 0.5f, fromRight: true);
            var right = HalfFill(track.Transform, "RightFill", 0.5f, 1f, fromRight: false);
            // The centre is silence: marked, so that the slider reads as two halves growing outwards.
            var centre = SceneUi.Box(track.Transform, "CentreMark", Vector2.Zero, new(6, 84), SceneUi.Muted, 3);
            centre.RaycastTarget = false;
            var handleArea = SceneUi.Stretched(track.Transform, "Handle Slide Area");
            // The handle spans the slide area's height plus its size delta.
            var handle = SceneUi.Box(handleArea.Transform, "Handle", Vector2.Zero, new(70, 30), SceneUi.TextColor, 35);
            handle.RaycastTarget = false;
            var slider = track.SceneObject.AddComponent<Slider>();
            slider.HandleRect = handle.RectTransform;
            track.SceneObject.AddComponent<VolumeControl>(v =>
            {
                v.volumeSlider = slider;
                v.whiteVolumeFills = [left, right];
                v.musicMixer = musicMixer;
            });
            var level = SceneUi.Text(parent, "VolumeLevel", "", new(375, -790), new(150, 50), 38, SceneUi.Muted, TextAlignment.MiddleRight);
            level.SceneObject.AddComponent<VolumeLevelText>(t =>
            {
                t.volumeSlider = slider;
                t.label = level;
                t.mutedColor = SceneUi.Warning;
            });
        }

        /// <summary>Shows the text of a localisation key in the label, looked up again whenever the label becomes active.</summary>
        internal static Label Localised(Label label, string key)
        {
            label.SceneObject.AddComponent<ComponentIngoingText>(c => c.ingoingText = new IngoingLocalize { Name = key, key = key });
            return label;
        }

        internal static Button Localised(Button button, string key)
        {
            Localised(button.GetComponentInChildren<Label>(includeInactive: true)!, key);
            return button;
        }

        private static Image HalfFill(Transform parent, string name, float from, float to, bool fromRight)
        {
            var obj = new SceneObject(name, parent, ui: true);
            obj.RectTransform!.StretchToParent();
            obj.RectTransform.SetAnchors(new(from, 0.2f), new(to, 0.8f));
            var image = obj.AddComponent<Image>();
            image.Color = SceneUi.Accent.WithAlpha(0.85f);
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Horizontal;
            image.FillOrigin = fromRight ? 1 : 0;
            image.RaycastTarget = false;
            return image;
        }
    }
}
