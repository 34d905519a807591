using System.Numerics;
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
        var font = Fonts.Default;
        var size = MathF.Max(16, screen.X / 20f);
        var position = new Vector2((screen.X - font.MeasureWidth(TEXT, size)) / 2, (screen.Y - font.LineHeight(size)) / 2);
        list.AddText(TEXT, font, size, position, SceneUi.Muted);
        backend.Execute(list);
    }
}
