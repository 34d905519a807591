using System.Numerics;
using Thumpmeter.NativePlugins.Drawing;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.NativePlugins.Ads;

/// <summary>
/// What the ads stand-in draws above everything: a plain banner along the bottom of the window with a close control,
/// and internal content as a full-screen panel with its own close control. The banner keeps the pointer from the
/// program beneath it but pauses nothing; the full-screen panel pauses the program while it is up, as a phone's
/// full-screen content does. Main thread.
/// </summary>
public sealed class AdsOverlay : IRenderOverlay, ISceneModal, IInputProcessor
{
    private const int BannerClose = 0, FullscreenClose = 1;
    private const float BannerHeight = 64, CloseSize = 36, TextSize = 15;
    private static readonly Color BannerColor = new(0.11f, 0.2f, 0.36f, 1f);

    private readonly HitTargets _banner = new();
    private readonly HitTargets _fullscreen = new();
    private Rect? _bannerRect;

    internal AdsOverlay()
    {
    }

    /// <summary>Modal while the full-screen panel is up.</summary>
    public bool IsActive => AdsPlugin.FullscreenShown is not null;

    public Rect? BannerRect => AdsPlugin.BannerShown is null ? null : _bannerRect;

    public Rect? BannerCloseButton => _banner.RectOf(BannerClose);

    public Rect? FullscreenCloseButton => _fullscreen.RectOf(FullscreenClose);

    /// <summary>The full-screen panel's input (modal layer).</summary>
    public void Process(InputState state)
    {
        if (_fullscreen.Clicked(state) == FullscreenClose)
        {
            AdsPlugin.CloseFullscreenByUser();
        }
    }

    /// <summary>The banner's input, before the program's: its close control, and the pointer kept from what lies beneath.</summary>
    void IInputProcessor.Process(InputState state)
    {
        if (AdsPlugin.BannerShown is null || _bannerRect is not { } rect)
        {
            _banner.Forget();
            return;
        }

        if (_banner.Clicked(state) == BannerClose)
        {
            AdsPlugin.CloseBannerByUser();
        }

        if (OverlayDrawing.Contains(rect, state.PointerPosition))
        {
            state.PointerPosition = new Vector2(-1e6f, -1e6f);
        }
    }

    public void Draw(RenderList list)
    {
        _banner.Clear();
        _fullscreen.Clear();
        var screen = OverlayDrawing.Screen(list);
        if (AdsPlugin.BannerShown is { } text)
        {
            var textWidth = screen.X - CloseSize - 14 - 32;
            var caption = OverlayDrawing.Layout(text.Length > 0 ? text : AdsPlugin.CurrentTexts().Banner, TextSize, Color.White, textWidth);
            // A longer text (another language, a narrow window) makes the banner taller rather than running out of it.
            var height = MathF.Max(BannerHeight, caption.Height + 20);
            var rect = new Rect(0, screen.Y - height, screen.X, height);
            _bannerRect = rect;
            list.AddRect(rect, BannerColor);
            var close = new Rect(rect.XMax - CloseSize - 14, rect.Y + (height - CloseSize) / 2, CloseSize, CloseSize);
            OverlayDrawing.DrawBlock(list, caption, new Rect(16, rect.Y, textWidth, height), TextAlignment.MiddleLeft);
            DrawClose(list, close);
            _banner.Add(close, BannerClose);
        }

        if (AdsPlugin.FullscreenShown is not null)
        {
            list.AddRect(new Rect(0, 0, screen.X, screen.Y), OverlayDrawing.PanelColor);
            var inner = screen.X - 64;
            var texts = AdsPlugin.CurrentTexts();
            var title = OverlayDrawing.Layout(texts.PanelTitle, 30, Color.White, inner);
            var body = OverlayDrawing.Layout(texts.PanelText, 18, OverlayDrawing.MutedText, inner);
            var y = OverlayDrawing.DrawBlock(list, title, new Rect(32, screen.Y * 0.35f, inner, title.Height), TextAlignment.UpperCenter);
            OverlayDrawing.DrawBlock(list, body, new Rect(32, y + 16, inner, body.Height), TextAlignment.UpperCenter);
            var close = new Rect(screen.X - CloseSize - 20, 20, CloseSize, CloseSize);
            DrawClose(list, close);
            _fullscreen.Add(close, FullscreenClose);
        }
    }

    private static void DrawClose(RenderList list, Rect rect)
    {
        list.AddRect(rect, OverlayDrawing.FlatButton, cornerRadius: rect.Width / 2);
        OverlayDrawing.DrawBlock(list, OverlayDrawing.Layout("×", 22, Color.White, rect.Width), rect, TextAlignment.MiddleCenter);
    }
}
