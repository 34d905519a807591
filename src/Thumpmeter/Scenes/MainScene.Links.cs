using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Plugins.Connectivity;
using Thumpmeter.Ui.Controls;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    /// <summary>
    /// The privacy and terms links side by side in the start window's top-left corner (the settings button holds
    /// the right one). Both need the network: offline, a click also shows the no-connection notice.
    /// </summary>
    private static void BuildLinks(Transform parent)
    {
        Link(parent, "PrivacyLink", "settings_privacy", new(-360, 905), new(300, 70), OpenUrlButton.UrlType.Privacy);
        Link(parent, "TermsLink", "settings_terms", new(10, 905), new(380, 70), OpenUrlButton.UrlType.TOS);
    }

    private static void Link(Transform parent, string name, string key, Vector2 at, Vector2 size, OpenUrlButton.UrlType page)
    {
        var label = SceneUi.Text(parent, name, "", at, size, 32, SceneUi.Muted, TextAlignment.MiddleLeft);
        LocalisedText(label, key);
        // A long translation gets smaller type rather than a second line over the title.
        label.SceneObject.AddComponent<FitLabelHeight>();
        label.SceneObject.AddComponent<Button>();
        label.SceneObject.AddComponent<OpenUrlButton>(b => b.urlType = page);
        label.SceneObject.AddComponent<ButtonInternetCheck>();
    }
}
