using System.Numerics;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Plugins.Connectivity;
using Thumpmeter.Views.Controls;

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
        // The window dims the screen behind its card; only the card takes clicks, so the notice never traps the user.
        var window = SceneUi.Stretched(root.Transform, "WindowNoConnection");
        var dim = window.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.6f);
        dim.RaycastTarget = false;
        var card = SceneUi.Box(window.Transform, "Card", new Vector2(0, 120), new Vector2(940, 320), SceneUi.Track, 40).Transform;
        LocalisedText(SceneUi.Text(card, "Title", "", new(0, 60), new(880, 90), 56, SceneUi.Warning), "no_connection_title");
        LocalisedText(SceneUi.Text(card, "Text", "", new(0, -60), new(880, 120), 40), "no_connection_text");
        window.SetActive(false);
        return root.AddComponent<AlertView>(a => a.WindowNoConnection = window);
    }

    private static void LocalisedText(Label label, string key) =>
        label.SceneObject.AddComponent<ComponentIngoingText>(c => c.ingoingText = new IngoingLocalize { Name = key, key = key });
}
