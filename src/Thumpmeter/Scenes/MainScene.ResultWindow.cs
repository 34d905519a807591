using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;
using Thumpmeter.UI;
using Thumpmeter.Ui.Controls;
using Thumpmeter.Ui.Windows;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    private sealed partial class WindowViews
    {
        public void BuildResultWindow(SceneObject root)
        {
            root.RectTransform!.StretchToParent();
            root.AddComponent<Window>();
            root.AddComponent<CanvasGroup>();
            root.AddComponent<AnimationTransition>(a => a.timeAnimation = 0.3f);
            var backdrop = root.AddComponent<Image>();
            backdrop.Color = SceneUi.Background;
            var t = root.Transform;

            Localised(SceneUi.Text(t, "Title", "", new(0, 600), new(1000, 110), 72), "result_title");
            // The score's own colour is the colour of a 10; lower scores blend towards red.
            var score = SceneUi.Text(t, "Score", "0", new(0, 260), new(900, 440), 380, SceneUi.Good);
            score.SceneObject.AddComponent<ScoreText>();
            Localised(SceneUi.Text(t, "OutOf", "", new(0, 0), new(900, 80), 56, SceneUi.Muted), "result_out_of");
            var details = SceneUi.Text(t, "Details", "", new(0, -180), new(940, 160), 44, SceneUi.Muted);
            details.SceneObject.AddComponent<TestSummaryText>(s => s.label = details);

            var back = Localised(SceneUi.Button(t, "BackButton", "", new(0, -620), new(760, 160), SceneUi.Panel, fontSize: 60), "back");
            back.SceneObject.AddComponent<ButtonClose>();
        }
    }
}
