using System.Numerics;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Scenes;

namespace Thumpmeter.Config;

/// <summary>
/// One frame saying that the configuration is loading, drawn just before the load blocks the main thread, so
/// that the window does not look dead for the seconds the service may take. Nothing happens without a window.
/// </summary>
internal static class ConfigLoadingNotice
{
    public const string TEXT = "Loading configuration…";

    /// <summary>The localisation key of the text, used once the text service is ready (the main scene's labels start it).</summary>
    public const string TEXT_KEY = "config_loading";

    public static void Show()
    {
        if (FrameLoop.Current is not { Renderer: RenderListBuilder { Backend: { } backend } } loop)
        {
            return;
        }

        var screen = loop.InputState.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0)
        {
            return;
        }

        var list = new RenderList { ScreenSize = screen };
        list.AddRect(new Rect(0, 0, screen.X, screen.Y), SceneUi.Background);
        var text = Localizator.isInited && Localizator.strings.ContainsKey(TEXT_KEY) ? Localizator.GetString(TEXT_KEY) : TEXT;
        var font = Fonts.Default;
        var size = MathF.Max(16, screen.X / 20f);
        var position = new Vector2((screen.X - font.MeasureWidth(text, size)) / 2, (screen.Y - font.LineHeight(size)) / 2);
        list.AddText(text, font, size, position, SceneUi.Muted);
        backend.Execute(list);
    }
}
