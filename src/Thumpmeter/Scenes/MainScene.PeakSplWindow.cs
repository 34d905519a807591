/*
 * Builds the object tree of the peak-SPL window in code and connects its buttons to a
 * PeakSplController. The controller is created first, because the listeners of the steppers,
 * Start, Stop and the warning call it. Stepper makes each row of a setting and BuildBurpWarning
 * the cover over the window. At the end PeakSplPanel receives the controller, the labels and the
 * buttons, so presses go to the controller while the texts left empty here are the panel's to
 * fill.
 */
using Thumpmeter.Levels.Views;
using Thumpmeter.PeakSpl;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.PeakSpl;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    public const string PeakSplWindowId = "PeakSplWindow";

    private sealed partial class WindowViews
    {
        /// <summary>The peak-SPL window.</summary>
        public WindowAsset? PeakSpl { get; set; }

        /// <summary>The group the burp's tone plays on (the music's: the chosen output and the volume apply).</summary>
        public AudioMixerGroup? MusicGroup { get; set; }

        /// <summary>The microphone playback, whose clip is the recording.</summary>
        public AudioSource? MicrophonePlayback { get; set; }

        /// <summary>
        /// The peak-SPL window: frequency, length and level, Start and Stop, the large live level with its held
        /// maxima, the status line, the best burps, and the hearing warning above it all until confirmed.
        /// </summary>
        public void BuildPeakSplWindow(SceneObject root)
        {
            root.RectTransform!.StretchToParent();
            root.AddComponent<Window>();
            var backdrop = root.AddComponent<Image>();
            backdrop.Color = SceneUi.Background;
            var t = root.Transform;
            // The microphone records while the window is open, as on the start window.
            root.AddComponent<MicrophoneMonitor>(m => m.recorder = Recorder);
            // A child object of its own carries the tone's audio source, apart from the microphone
            // playback that the controller also gets.
            var toneObject = new SceneObject("BurpTone", t);
            var tone = toneObject.AddComponent<AudioSource>(s => s.OutputAudioMixerGroup = MusicGroup);
            var controller = root.AddComponent<PeakSplController>(c =>
            {
                c.tone = tone;
                // MicrophonePlayback, like MusicGroup and Recorder above, is read while the window
                // is being built. These properties must be set before that; a later change does
                // not reach the components.
                c.microphone = MicrophonePlayback;
            });

            Localised(SceneUi.Text(t, "Title", "", new(0, 860), new(1000, 100), 72, SceneUi.Accent), "burp_title");
            var subtitle = Localised(SceneUi.Text(t, "Subtitle", "", new(0, 770), new(1000, 80), 34, SceneUi.Muted), "burp_subtitle");
            subtitle.SceneObject.AddComponent<FitLabelHeight>();

            // Collects the buttons passed on as settingButtons: the − and + of three steppers, the
            // cabin peak and Back, eight in all. Start and Stop stay out, as the panel gets them
            // separately.
            var buttons = new List<Button>();
            // The lambdas read the controller's value at each press, not when the window is built:
            // at 40 Hz, − asks for 39 and the next press for 38. No limit is applied here, so
            // SetHz is handed whatever the step gives.
            var hz = Stepper(t, "Frequency", "burp_frequency", 660, buttons, () => controller.SetHz(controller.Hz - 1), () => controller.SetHz(controller.Hz + 1));
            // The last cabin measurement's loudest frequency in the burp's range, one press away.
            var cabinPeak = SceneUi.Button(t, "CabinPeak", "", new(215, 580), new(600, 56), SceneUi.Panel, fontSize: 28);
            // Inactive objects are included so that the label is found even if the window is built
            // while hidden. No click listener is added here; the button is handed to the panel
            // below.
            cabinPeak.GetComponentInChildren<Label>(includeInactive: true)!.SceneObject.AddComponent<FitLabelHeight>();
            buttons.Add(cabinPeak);
            var seconds = Stepper(t, "Length", "burp_length", 490, buttons, () => controller.SetSeconds(controller.Seconds - 1), () => controller.SetSeconds(controller.Seconds + 1));
            var level = Stepper(t, "Level", "burp_level", 380, buttons, () => controller.SetLevel(controller.LevelDb - 1), () => controller.SetLevel(controller.LevelDb + 1));

            var live = SceneUi.Text(t, "Live", "–", new(0, 200), new(1000, 220), 190, SceneUi.TextColor);
            var unit = SceneUi.Text(t, "Unit", "", new(0, 70), new(1000, 60), 38, SceneUi.Muted);
            var held = SceneUi.Text(t, "Held", "", new(0, 0), new(1000, 60), 38);
            held.SceneObject.AddComponent<FitLabelHeight>();
            var status = SceneUi.Text(t, "Status", "", new(0, -120), new(980, 150), 38, SceneUi.Muted);
            status.SceneObject.AddComponent<FitLabelHeight>();

            var start = Localised(SceneUi.Button(t, "StartButton", "", new(-250, -300), new(460, 140), SceneUi.Accent, SceneUi.Background, 56), "burp_start");
            var stop = Localised(SceneUi.Button(t, "StopButton", "", new(250, -300), new(460, 140), SceneUi.Warning, SceneUi.Background, 56), "burp_stop");
            start.OnClick.AddListener(controller.Begin);
            // Stop is given a text key here, while the warning's Cancel calls it without one.
            stop.OnClick.AddListener(() => controller.Stop("burp_stopped"));
            Localised(SceneUi.Text(t, "Help", "", new(0, -400), new(1000, 50), 30, SceneUi.Muted), "burp_help");

            var boardBox = SceneUi.Box(t, "Board", new(0, -600), new(1000, 300), SceneUi.Panel, 36);
            Localised(SceneUi.Text(boardBox.Transform, "Caption", "", new(0, 110), new(940, 60), 34, SceneUi.Muted, TextAlignment.MiddleLeft), "burp_board");
            var board = SceneUi.Text(boardBox.Transform, "Rows", "", new(0, -30), new(940, 210), 30, SceneUi.TextColor, TextAlignment.UpperLeft);
            var back = Localised(SceneUi.Button(t, "BackButton", "", new(0, -860), new(760, 120), SceneUi.Panel, fontSize: 60), "back");
            back.SceneObject.AddComponent<ButtonClose>();
            buttons.Add(back);

            // Built after the window's other children, so that it lies over them; a control added
            // to the window later would end up on top of the warning.
            var warning = BuildBurpWarning(t, controller);
            root.AddComponent<PeakSplPanel>(p =>
            {
                p.controller = controller;
                p.hz = hz;
                p.seconds = seconds;
                p.level = level;
                p.live = live;
                p.unit = unit;
                p.held = held;
                p.status = status;
                p.board = board;
                p.start = start;
                p.stop = stop;
                p.warning = warning;
                // The spread copies the list, so a button added to it after this point would not
                // reach the panel.
                p.settingButtons = [.. buttons];
                p.cabinPeak = cabinPeak;
            });
        }

        /// <summary>A caption, a value and − / + buttons; returns the value's label.</summary>
        private static Label Stepper(Transform parent, string name, string captionKey, float y, List<Button> buttons, Action down, Action up)
        {
            // The object names derive from the given one: "Frequency" gives FrequencyCaption,
            // FrequencyDown, FrequencyValue and FrequencyUp. The row is laid out for a window 1000
            // wide, with the caption from −490 to −70 and the controls from 25 to 485.
            Localised(SceneUi.Text(parent, name + "Caption", "", new(-280, y), new(420, 90), 44, SceneUi.Muted, TextAlignment.MiddleLeft), captionKey);
            var minus = SceneUi.Button(parent, name + "Down", "−", new(80, y), new(110, 90), SceneUi.Track, fontSize: 56);
            var value = SceneUi.Text(parent, name + "Value", "", new(255, y), new(230, 90), 48);
            var plus = SceneUi.Button(parent, name + "Up", "+", new(430, y), new(110, 90), SceneUi.Track, fontSize: 56);
            minus.OnClick.AddListener(down);
            plus.OnClick.AddListener(up);
            // The caller's list is extended as a side effect, so a new stepper joins the setting
            // buttons by itself.
            buttons.Add(minus);
            buttons.Add(plus);
            return value;
        }

        /// <summary>The hearing warning: above everything in the window until confirmed or cancelled.</summary>
        private static SceneObject BuildBurpWarning(Transform parent, PeakSplController controller)
        {
            var cover = SceneUi.Stretched(parent, "HearingWarning");
            // Raycasts are left on, unlike on the no-connection notice's dim, so the cover takes
            // the clicks meant for the controls beneath it.
            cover.AddComponent<Image>().Color = SceneUi.Background.WithAlpha(0.94f);
            var box = SceneUi.Box(cover.Transform, "Box", new(0, 0), new(960, 760), SceneUi.Panel, 36);
            Localised(SceneUi.Text(box.Transform, "Title", "", new(0, 280), new(880, 90), 56, SceneUi.Warning), "burp_warning_title");
            var text = Localised(SceneUi.Text(box.Transform, "Text", "", new(0, 40), new(880, 360), 40), "burp_warning");
            text.SceneObject.AddComponent<FitLabelHeight>();
            var confirm = Localised(SceneUi.Button(box.Transform, "Confirm", "", new(0, -220), new(700, 120), SceneUi.Accent, SceneUi.Background, 48), "burp_warning_confirm");
            var cancel = Localised(SceneUi.Button(box.Transform, "Cancel", "", new(0, -330), new(700, 90), SceneUi.Track, fontSize: 40), "burp_cancel");
            confirm.OnClick.AddListener(controller.ConfirmWarning);
            cancel.OnClick.AddListener(() => controller.Stop());
            // Hidden once its contents are built; the returned object is what the panel holds as
            // its warning.
            cover.SetActive(false);
            return cover;
        }
    }
}
