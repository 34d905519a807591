using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Scenes;

/// <summary>
/// A one-screen scene that tells the user why the program cannot go on, with a button that ends it. Used where
/// the program stops before its own scenes could run (a damaged shipped configuration).
/// </summary>
public static class MessageScene
{
    /// <summary>The scene's size in canvas units; the window it is shown in has the same shape.</summary>
    public const int Width = 960;

    public const int Height = 540;

    public static SceneDefinition Definition(string title, string message) => new("Message", _ => Build(title, message));

    private static void Build(string title, string message)
    {
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>(c => c.ReferenceResolution = new(Width, Height));
        var root = SceneUi.Stretched(canvas.Transform, "Message");
        root.AddComponent<Image>().Color = SceneUi.Background;
        var t = root.Transform;
        SceneUi.Text(t, "Title", title, new(0, 200), new(880, 80), 48, SceneUi.Accent);
        var text = SceneUi.Text(t, "Text", message, new(0, 20), new(880, 260), 30, alignment: TextAlignment.UpperLeft);
        text.ClipToRect = true;
        var ok = SceneUi.Button(t, "CloseButton", "OK", new(0, -200), new(320, 90), SceneUi.Accent, SceneUi.Background, 44);
        ok.OnClick.AddListener(Application.Quit);
    }
}
