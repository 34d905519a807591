using System.Numerics;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Scenes;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.Notices;

/// <summary>
/// A frame saying that the configuration is loading, with a turning ring of dots, drawn while the load blocks
/// the main thread: the scene stands still, but the window keeps showing that the program is alive and keeps
/// answering the desktop. Nothing happens without a window.
/// </summary>
internal static class ConfigLoadingNotice
{
    public const string TEXT = "Loading configuration…";

    /// <summary>The localisation key of the text, used once the text service is ready (the main scene's labels start it).</summary>
    public const string TEXT_KEY = "config_loading";

    private const int Dots = 8;

    /// <summary>Draws the frame; <paramref name="elapsedSeconds"/> since the wait began turns the ring once a second.</summary>
    public static void Show(double elapsedSeconds)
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
        var centre = new Vector2(screen.X / 2, position.Y + font.LineHeight(size) + size * 2);
        var dot = size * 0.4f;
        var lit = (int)(elapsedSeconds * Dots) % Dots;
        for (var i = 0; i < Dots; i++)
        {
            var angle = (i * 2 * MathF.PI / Dots) - (MathF.PI / 2);
            var at = centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * size);
            // The lit dot is full, the ones behind it fade.
            var opacity = 1f - (((lit - i + Dots) % Dots) * 0.11f);
            list.AddRect(new Rect(at.X - (dot / 2), at.Y - (dot / 2), dot, dot), SceneUi.Accent, opacity, cornerRadius: dot / 2);
        }

        backend.Execute(list);
    }
}
