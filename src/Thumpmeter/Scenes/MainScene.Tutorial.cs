/*
 * Builds the first-run tutorial: its stages, the scene object that carries its handler and
 * controller, and the window with one panel per stage. BuildTutorial creates the stages once and
 * shares them between the controller and the window's template, which builds the panels when it is
 * instantiated. Each panel is returned as a SubPanel that ties a stage to its panel and next
 * button, and TutorialPanel receives the whole list.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Tutorial;
using Thumpmeter.Tutorial.UI;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    public const string TutorialWindowId = "TutorialWindow";

    /// <summary>The first-run stages in order: microphone access, connecting to the car audio, the microphone set up.</summary>
    public static TutorialData[] TutorialStages() =>
    [
        new TutorialDataMicrophoneAccess { Name = "MicrophoneAccess" },
        new TutorialDataConnectDeviceToAudio { Name = "ConnectDeviceToAudio" },
        new TutorialDataMicrophoneIsTuned { Name = "MicrophoneIsTuned" },
    ];

    /// <summary>The tutorial's controller and window handler, and the asset of its window (for the registry).</summary>
    private static WindowAsset BuildTutorial()
    {
        // TutorialStages makes new objects on each call, so a second call for the window would
        // give the panels other stages than the controller holds.
        var stages = TutorialStages();
        var asset = new WindowAsset(TutorialWindowId, new ObjectTemplate(TutorialWindowId, root => BuildTutorialWindow(root, stages), ui: true));
        var tutorial = new SceneObject("Tutorial");
        tutorial.AddComponent<TutorialPanelHandler>(h => h.tutorialWindowAsset = asset);
        // The spread copies the collection, but its elements are still the same stage objects.
        tutorial.AddComponent<TutorialController>(c => c.tutorialStages = [.. stages]);
        return asset;
    }

    private static void BuildTutorialWindow(SceneObject root, IReadOnlyList<TutorialData> stages)
    {
        root.RectTransform!.StretchToParent();
        // No fade in: the permission dialog pauses the scene at once, and must find the window already shown.
        root.AddComponent<Window>();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = SceneUi.Background;
        var t = root.Transform;
        SceneUi.Text(t, "Title", "Thumpmeter", new(0, 800), new(1000, 140), 96, SceneUi.Accent);
        WindowViews.Localised(SceneUi.Text(t, "Subtitle", "", new(0, 700), new(1000, 70), 44, SceneUi.Muted), "tutorial_title");

        var panels = new List<SubPanel>();
        for (var i = 0; i < stages.Count; i++)
        {
            // Panels are added in stage order, and the index also sets the number and the
            // highlighted dot.
            panels.Add(BuildStagePanel(t, stages[i], i, stages.Count));
        }

        root.AddComponent<TutorialPanel>(p => p.subPanels = panels);
    }

    private static SubPanel BuildStagePanel(Transform parent, TutorialData stage, int index, int count)
    {
        // The stage's type, not its Name, picks the prefix of its text keys, as in
        // "tutorial_access" plus "_heading", "_body" or "_button". A new kind of stage needs its
        // own case, or it shows the "tutorial_tuned" texts.
        var key = stage switch
        {
            TutorialDataMicrophoneAccess => "tutorial_access",
            TutorialDataConnectDeviceToAudio => "tutorial_connect",
            _ => "tutorial_tuned",
        };
        var panel = SceneUi.Stretched(parent, "Stage " + stage.Name);
        var p = panel.Transform;
        for (var i = 0; i < count; i++)
        {
            // Centres the row of dots at a spacing of 70: three stages give -70, 0 and 70.
            // Dividing by 2f keeps an even count centred too, so four give -105, -35, 35 and 105.
            var dot = SceneUi.Box(p, "Step " + (i + 1), new((i - (count - 1) / 2f) * 70, 560), new(i == index ? 44 : 24, 24),
                i == index ? SceneUi.Accent : SceneUi.Track, 12);
            dot.RaycastTarget = false;
        }

        var badge = SceneUi.Box(p, "Badge", new(0, 370), new(240, 240), SceneUi.Panel, 120);
        badge.RaycastTarget = false;
        SceneUi.Text(badge.Transform, "Number", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new(240, 240), 140, SceneUi.Accent);
        // Translations differ in length: each text gets smaller rather than run over the next.
        WindowViews.Localised(SceneUi.Text(p, "Heading", "", new(0, 160), new(960, 140), 68), key + "_heading").SceneObject.AddComponent<FitLabelHeight>();
        WindowViews.Localised(SceneUi.Text(p, "Body", "", new(0, -70), new(940, 300), 44, SceneUi.Muted), key + "_body").SceneObject.AddComponent<FitLabelHeight>();
        var next = WindowViews.Localised(SceneUi.Button(p, "NextButton", "", new(0, -580), new(820, 170), SceneUi.Accent, SceneUi.Background, 60), key + "_button");

        if (stage is TutorialDataMicrophoneAccess)
        {
            var status = SceneUi.Text(p, "Status", "", new(0, -330), new(940, 170), 38, SceneUi.Accent);
            // This button has the same place and size as the next button, so only one of the two
            // should be active at a time; this one starts hidden.
            var askAgain = WindowViews.Localised(SceneUi.Button(p, "AskAgainButton", "", new(0, -580), new(820, 170), SceneUi.Accent, SceneUi.Background, 60), "tutorial_access_ask_again");
            askAgain.SceneObject.SetActive(false);
            // The offer holds both buttons and the status text, while the next button also goes
            // into the SubPanel below.
            panel.AddComponent<MicrophoneAccessOffer>(o =>
            {
                o.stage = stage;
                o.status = status;
                o.askButton = next.SceneObject;
                o.askAgainButton = askAgain;
            });
        }

        // The panels all stretch over the same parent and would cover one another if left active,
        // so each starts hidden.
        panel.SetActive(false);
        return new SubPanel { tutorialData = stage, panel = panel, nextButton = next };
    }
}
