using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Plugins.Connectivity;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    /// <summary>
    /// The privacy and terms links in the start window's top corners, each aligned to its edge. Both need the
    /// network: offline, a click also shows the no-connection notice.
    /// </summary>
    private static void BuildLinks(Transform parent)
    {
        Link(parent, "PrivacyLink", "settings_privacy", new(-290, 905), TextAlignment.MiddleLeft, OpenUrlButton.UrlType.Privacy);
        Link(parent, "TermsLink", "settings_terms", new(290, 905), TextAlignment.MiddleRight, OpenUrlButton.UrlType.TOS);
    }

    private static void Link(Transform parent, string name, string key, Vector2 at, TextAlignment alignment, OpenUrlButton.UrlType page)
    {
        var label = SceneUi.Text(parent, name, "", at, new(440, 70), 32, SceneUi.Muted, alignment);
        LocalisedText(label, key);
        // A long translation gets smaller type rather than a second line over the title.
        label.SceneObject.AddComponent<FitLabelHeight>();
        label.SceneObject.AddComponent<Button>();
        label.SceneObject.AddComponent<OpenUrlButton>(b => b.urlType = page);
        label.SceneObject.AddComponent<ButtonInternetCheck>();
    }
}
