/*
 * Builds the analyser window as a tree of scene objects and wires its components by reference. The
 * build method creates the sound components first, then the charts, texts and buttons, and finally
 * passes nearly all of them to one AnalyserPanel, which needs them to exist by then. Positions are
 * fixed offsets around the root's middle with y upwards, and a TwoColumnLayout receives the same
 * top-level elements in two lists. A second method adds the button that leads here to another
 * window, through the window asset held in the Analyser property.
 */
using System.Numerics;
using Thumpmeter.Analyser;
using Thumpmeter.Levels.Views;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Analyser;
using Thumpmeter.Views.Cabin;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    public const string AnalyserWindowId = "AnalyserWindow";

    private sealed partial class WindowViews
    {
        /// <summary>The analyser window.</summary>
        public WindowAsset? Analyser { get; set; }

        /// <summary>
        /// The analyser: the band chart and the spectrogram over the controls of the bands and of the test signal,
        /// the keys' help line and the back button. In a landscape window the charts stand right of the controls.
        /// </summary>
        public void BuildAnalyserWindow(SceneObject root)
        {
            // The root must already carry a RectTransform. Stretching it lets the backdrop image
            // on the same object cover the whole parent.
            root.RectTransform!.StretchToParent();
            root.AddComponent<Window>();
            var backdrop = root.AddComponent<Image>();
            backdrop.Color = SceneUi.Background;
            var t = root.Transform;
            // The microphone is recorded while the analyser is shown, as on the start window.
            root.AddComponent<MicrophoneMonitor>(m => m.recorder = Recorder);
            // The feed and the generator are kept in locals because AnalyserPanel receives both at
            // the end. The feed reads the microphone playback source, while the generator plays
            // into the mixer's master.
            var feed = root.AddComponent<MicrophoneFeed>(f => f.microphone = MicrophonePlayback);
            var generator = root.AddComponent<SignalGenerator>(g => g.output = musicMixer.Master);

            var title = Localised(SceneUi.Text(t, "Title", "", new(0, 880), new(1000, 100), 72, SceneUi.Accent), "analyser_title");
            var unit = SceneUi.Text(t, "Unit", "", new(0, 800), new(1000, 50), 34, SceneUi.Muted, TextAlignment.MiddleLeft);
            // The rows are stacked by centre and height: this box spans 190 to 770, the readout
            // below it 133 to 183, the caption 82 to 126 and the spectrogram -195 to 75. Changing
            // one height means moving its neighbours.
            var chartBox = SceneUi.Box(t, "Bands", new(0, 480), new(1040, 580), SceneUi.Panel, 24);
            var chart = SceneUi.Stretched(chartBox.Transform, "Chart").AddComponent<BandChart>();
            // The chart lies over its box only to draw, so it is kept from taking pointer hits;
            // the spectrogram below is treated alike.
            chart.RaycastTarget = false;
            var readout = SceneUi.Text(t, "Readout", "", new(0, 158), new(1000, 50), 32, SceneUi.TextColor, TextAlignment.MiddleLeft);
            var spectrogramCaption = SceneUi.Text(t, "SpectrogramCaption", "", new(0, 104), new(1000, 44), 30, SceneUi.Muted, TextAlignment.MiddleLeft);
            var spectrogramBox = SceneUi.Box(t, "Spectrogram", new(0, -60), new(1040, 270), SceneUi.Panel, 24);
            var spectrogram = SceneUi.Stretched(spectrogramBox.Transform, "Map").AddComponent<SpectrogramView>();
            spectrogram.RaycastTarget = false;

            // The buttons are children of this 1040 by 560 element, so their coordinates count
            // from its centre and the whole group moves as one when the layout changes.
            var controls = SceneUi.Element(t, "Controls", new(0, -520), new(1040, 560)).Transform;
            // Makes a button 88 high with an empty caption, in the panel colour unless another is
            // given. In the first row, centres 260 apart and widths of 250 leave gaps of 10, and
            // the outer edges at -515 and 515 stay inside the group's 520.
            Button Small(string name, float x, float y, float width, Color? color = null) =>
                SceneUi.Button(controls, name, "", new(x, y), new(width, 88), color ?? SceneUi.Panel, fontSize: 34);
            var fraction = Small("Fraction", -390, 220, 250);
            var view = Small("View", -130, 220, 250);
            var weighting = Small("Weighting", 130, 220, 250);
            var averaging = Small("Averaging", 390, 220, 250);
            var range = Small("Range", -325, 115, 380);
            var freeze = Small("Freeze", 65, 115, 380);
            var reset = Small("Reset", 385, 115, 250);
            var signal = Small("Signal", -210, -5, 620, SceneUi.Track);
            var frequencyDown = Small("FrequencyDown", 220, -5, 130, SceneUi.Track);
            var frequencyUp = Small("FrequencyUp", 385, -5, 130, SceneUi.Track);
            var play = Small("Play", -210, -110, 620, SceneUi.Accent);
            // The button is filled with the accent colour, so its label takes the background
            // colour to stay readable.
            play.GetComponentInChildren<Label>()!.Color = SceneUi.Background;
            var levelDown = Small("LevelDown", 150, -110, 110, SceneUi.Track);
            // Centred at 280, midway between the level buttons at 150 and 410, and just under
            // them: they end at -154 and this text begins at -158.
            var level = SceneUi.Text(controls, "Level", "", new(280, -180), new(300, 44), 30, SceneUi.Muted);
            var levelUp = Small("LevelUp", 410, -110, 110, SceneUi.Track);
            frequencyDown.GetComponentInChildren<Label>()!.Text = "−";
            frequencyUp.GetComponentInChildren<Label>()!.Text = "+";
            levelDown.GetComponentInChildren<Label>()!.Text = "−";
            levelUp.GetComponentInChildren<Label>()!.Text = "+";
            var help = SceneUi.Text(controls, "Help", "", new(0, -245), new(1000, 70), 30, SceneUi.Muted);
            // The help text starts at size 30 and shrinks in steps of 2, to 24 at the least, while
            // its wrapped lines need more than the 70 units of height.
            help.SceneObject.AddComponent<FitLabelHeight>();

            var back = Localised(SceneUi.Button(t, "BackButton", "", new(0, -860), new(760, 120), SceneUi.Panel, fontSize: 60), "back");
            back.SceneObject.AddComponent<ButtonClose>();
            root.AddComponent<AnalyserPanel>(p =>
            {
                p.feed = feed;
                p.generator = generator;
                p.chart = chart;
                p.spectrogram = spectrogram;
                p.unit = unit;
                p.readout = readout;
                p.spectrogramCaption = spectrogramCaption;
                p.help = help;
                p.fraction = fraction;
                p.view = view;
                p.weighting = weighting;
                p.averaging = averaging;
                p.range = range;
                p.freeze = freeze;
                p.reset = reset;
                p.signal = signal;
                p.play = play;
                p.frequencyDown = frequencyDown;
                p.frequencyUp = frequencyUp;
                p.levelDown = levelDown;
                p.levelUp = levelUp;
                p.level = level;
                // The cabin window's target, once a cabin session has one.
                p.targetSource = () => SceneObject.FindFirst<CabinPanel>(includeInactive: true)?.Session?.Target;
            });
            // Elements are passed as references, and only direct children of the root are listed:
            // the buttons come along with their group and the charts with their boxes. A new
            // top-level element needs a place in one of the lists to take part in the layout.
            root.AddComponent<TwoColumnLayout>(l =>
            {
                l.left = [title.RectTransform, controls as RectTransform, back.SceneObject.RectTransform];
                l.right = [unit.RectTransform, chartBox.RectTransform, readout.RectTransform, spectrogramCaption.RectTransform, spectrogramBox.RectTransform];
            });
        }

        private void BuildAnalyserButton(Transform parent)
        {
            var button = Localised(SceneUi.Button(parent, "AnalyserButton", "", new(-420, 800), new(220, 84), SceneUi.Panel, fontSize: 30), "analyser_button");
            button.SceneObject.AddComponent<ButtonOpen>(b =>
            {
                // The property's value is copied when this callback runs, so a window asset
                // assigned to Analyser afterwards does not reach the button.
                b.targetWindow = Analyser;
                b.needClose = true;
            });
            button.SceneObject.AddComponent<InteractableWhileIdle>();
        }
    }
}
