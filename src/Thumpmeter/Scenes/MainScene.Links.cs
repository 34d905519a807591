using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Plugins.Connectivity;
using Thumpmeter.Ui.Controls;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    /// <summary>
    /// The privacy and terms links in the start window's top corners. Both need the network: offline, a click also
    /// shows the no-connection notice.
    /// </summary>
    private static void BuildLinks(Transform parent)
    {
        Link(parent, "PrivacyLink", "settings_privacy", -330f, OpenUrlButton.UrlType.Privacy);
        Link(parent, "TermsLink", "settings_terms", 330f, OpenUrlButton.UrlType.TOS);
    }

    private static void Link(Transform parent, string name, string key, float x, OpenUrlButton.UrlType page)
    {
        var label = SceneUi.Text(parent, name, "", new(x, 905), new(380, 70), 34, SceneUi.Muted);
        LocalisedText(label, key);
        label.SceneObject.AddComponent<Button>();
        label.SceneObject.AddComponent<OpenUrlButton>(b => b.urlType = page);
        label.SceneObject.AddComponent<ButtonInternetCheck>();
    }
}
