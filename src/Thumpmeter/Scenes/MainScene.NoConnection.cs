using System.Numerics;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Plugins.Connectivity;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    /// <summary>Canvas order of the no-connection notice: above every window.</summary>
    public const int NoConnectionSortOrder = 50;

    /// <summary>The no-internet notice: a card above the windows, hidden until a notice shows it.</summary>
    private static AlertView BuildNoConnectionView()
    {
        var root = new SceneObject("AlertView", ui: true);
        root.AddComponent<Canvas>(c =>
        {
            c.SortOrder = NoConnectionSortOrder;
            c.MatchMode = CanvasMatchMode.Expand;
        });
        root.RectTransform!.StretchToParent();
        var window = SceneUi.Box(root.Transform, "WindowNoConnection", new Vector2(0, 560), new Vector2(920, 300), SceneUi.Panel, 40);
        var card = window.Transform;
        LocalisedText(SceneUi.Text(card, "Title", "", new(0, 55), new(860, 90), 56, SceneUi.Warning), "no_connection_title");
        LocalisedText(SceneUi.Text(card, "Text", "", new(0, -55), new(860, 110), 40), "no_connection_text");
        window.SceneObject.SetActive(false);
        return root.AddComponent<AlertView>(a => a.WindowNoConnection = window.SceneObject);
    }

    private static void LocalisedText(Label label, string key) =>
        label.SceneObject.AddComponent<ComponentIngoingText>(c => c.ingoingText = new IngoingLocalize { Name = key, key = key });
}
