using Thumpmeter.Levels.Views;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Settings;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    private sealed partial class WindowViews
    {
        /// <summary>The settings: a title, a scrolling list of sections (built by <see cref="SettingsPanel"/>) and the back button.</summary>
        public void BuildSettingsWindow(SceneObject root)
        {
            root.RectTransform!.StretchToParent();
            root.AddComponent<Window>();
            var backdrop = root.AddComponent<Image>();
            backdrop.Color = SceneUi.Background;
            var t = root.Transform;
            // A calibrator is measured here: the microphone is monitored while the settings are shown, as on the start window.
            root.AddComponent<MicrophoneMonitor>(m => m.recorder = Recorder);

            var title = SceneUi.Text(t, "Title", "", new(0, 850), new(1000, 110), 80, SceneUi.Accent);
            var list = SceneUi.ScrollList(t, "List", new(0, 40), new(1000, 1460));
            var back = SceneUi.Button(t, "BackButton", "", new(0, -860), new(760, 130), SceneUi.Panel, fontSize: 60);
            back.SceneObject.AddComponent<ButtonClose>();
            // Wider than tall: the title and the back button left, the list of sections right.
            TwoColumnLayout.Split(root, ["Title", "BackButton"], ["List"]);
            root.AddComponent<SettingsPanel>(p =>
            {
                p.content = list;
                p.title = title;
                p.backCaption = back.GetComponentInChildren<Label>();
                p.history = History;
            });
        }
    }
}
