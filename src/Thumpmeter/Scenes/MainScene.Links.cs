using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Text;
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
        Link(parent, "PrivacyLink", "settings_privacy", -1f, OpenUrlButton.UrlType.Privacy);
        Link(parent, "TermsLink", "settings_terms", 1f, OpenUrlButton.UrlType.TOS);
    }

    /// <summary>A link in the corner on the <paramref name="side"/> (-1 left, 1 right), its text aligned to that edge.</summary>
    private static void Link(Transform parent, string name, string key, float side, OpenUrlButton.UrlType page)
    {
        var alignment = side < 0 ? TextAlignment.MiddleLeft : TextAlignment.MiddleRight;
        var label = SceneUi.Text(parent, name, "", new(side * 290f, 905), new(440, 70), 34, SceneUi.Muted, alignment);
        LocalisedText(label, key);
        label.SceneObject.AddComponent<Button>();
        label.SceneObject.AddComponent<OpenUrlButton>(b => b.urlType = page);
        label.SceneObject.AddComponent<ButtonInternetCheck>();
    }
}
