using Thumpmeter.NativePlugins.Drawing;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.NativePlugins.Consent;

/// <summary>
/// The consent plugin's policy window: a title, the policy's text, a link to the privacy page, Decline and Accept.
/// Drawn by the platform above everything; while it is up it takes all input and the program is paused, as behind a
/// system dialog. Only a click answers it: no key accepts on the user's behalf. Main thread.
/// </summary>
public sealed class ConsentWindow : IRenderOverlay, ISceneModal
{
    private const int AcceptTarget = 0, DeclineTarget = 1, PrivacyTarget = 2;
    private const float Margin = 24, Padding = 24, MaxWidth = 460, Gap = 14;
    private const float TitleSize = 22, TextSize = 16, LinkSize = 16, ButtonSize = 17, ButtonHeight = 46;

    private readonly HitTargets _targets = new();

    // Frames drawn so far (up to two): the window waits for them, so it comes up over the program's first screen
    // rather than before it (a paused frame loads no scene).
    private int _framesDrawn;
    private bool _onScreen;

    internal ConsentWindow()
    {
    }

    public bool IsActive => ConsentPlugin.IsWindowShown && _framesDrawn >= 2;

    /// <summary>Where Accept, Decline and the privacy link were drawn last (window pixels), for tests and tools.</summary>
    public Rect? AcceptButton => _targets.RectOf(AcceptTarget);

    public Rect? DeclineButton => _targets.RectOf(DeclineTarget);

    public Rect? PrivacyLink => _targets.RectOf(PrivacyTarget);

    public void Process(InputState state)
    {
        if (!IsActive)
        {
            _targets.Forget();
            return;
        }

        switch (_targets.Clicked(state))
        {
            case AcceptTarget:
                ConsentPlugin.Answer(accepted: true);
                break;
            case DeclineTarget:
                ConsentPlugin.Answer(accepted: false);
                break;
            case PrivacyTarget:
                // The window stays: reading the policy is not an answer.
                UrlOpener.Open(ConsentPlugin.PrivacyUrl);
                break;
        }
    }

    public void Draw(RenderList list)
    {
        _targets.Clear();
        if (_framesDrawn < 2)
        {
            _framesDrawn++;
        }

        if (!IsActive)
        {
            _onScreen = false;
            return;
        }

        if (!_onScreen)
        {
            _onScreen = true;
            PlatformLog.Info(ConsentPlugin.LogPrefix + $"policy window shown for the {(ConsentPlugin.IsRegisterWindow ? "register" : "base")} policy");
        }

        var texts = ConsentPlugin.CurrentTexts();
        var screen = OverlayDrawing.Screen(list);
        var width = MathF.Min(screen.X - 2 * Margin, MaxWidth);
        var inner = width - 2 * Padding;
        var title = OverlayDrawing.Layout(texts.Title, TitleSize, Color.White, inner);
        var body = OverlayDrawing.Layout(ConsentPlugin.IsRegisterWindow ? texts.RegisterText : texts.BaseText, TextSize, OverlayDrawing.MutedText, inner);
        var hasLink = ConsentPlugin.PrivacyUrl.Length > 0;
        var link = OverlayDrawing.Layout(texts.PrivacyLink, LinkSize, OverlayDrawing.AccentColor, inner);
        var buttonWidth = (inner - Gap) / 2;
        var buttonHeight = MathF.Max(ButtonHeight, MathF.Max(Lines(texts.Accept, buttonWidth), Lines(texts.Decline, buttonWidth)) * Fonts.Default.LineHeight(ButtonSize) + 16);

        var height = Padding + title.Height + Gap + body.Height + (hasLink ? Gap + link.Height : 0) + 2 * Gap + buttonHeight + Padding;
        var panel = new Rect((screen.X - width) / 2, MathF.Max(Margin, (screen.Y - height) / 2), width, height);
        list.AddRect(new Rect(0, 0, screen.X, screen.Y), OverlayDrawing.Backdrop);
        list.AddRect(panel, OverlayDrawing.PanelColor, cornerRadius: 18);

        var x = panel.X + Padding;
        var y = OverlayDrawing.DrawBlock(list, title, new Rect(x, panel.Y + Padding, inner, title.Height), TextAlignment.UpperLeft);
        y = OverlayDrawing.DrawBlock(list, body, new Rect(x, y + Gap, inner, body.Height), TextAlignment.UpperLeft);
        if (hasLink)
        {
            var linkRect = new Rect(x, y + Gap, inner, link.Height);
            OverlayDrawing.DrawBlock(list, link, linkRect, TextAlignment.UpperLeft);
            var linkWidth = link.Lines.Count > 0 ? link.Lines.Max(l => l.Width) : inner;
            list.AddRect(new Rect(x, linkRect.YMax - 2, linkWidth, 1.5f), OverlayDrawing.AccentColor);
            _targets.Add(new Rect(x, linkRect.Y - 4, linkWidth, linkRect.Height + 8), PrivacyTarget);
            y = linkRect.YMax;
        }

        y += 2 * Gap;
        var decline = new Rect(x, y, buttonWidth, buttonHeight);
        var accept = new Rect(x + buttonWidth + Gap, y, buttonWidth, buttonHeight);
        OverlayDrawing.DrawButton(list, decline, texts.Decline, ButtonSize, OverlayDrawing.FlatButton, Color.White);
        OverlayDrawing.DrawButton(list, accept, texts.Accept, ButtonSize, OverlayDrawing.AccentColor, OverlayDrawing.AccentText);
        _targets.Add(decline, DeclineTarget);
        _targets.Add(accept, AcceptTarget);
    }

    private static int Lines(string text, float width) =>
        OverlayDrawing.Layout(text, ButtonSize, Color.White, width - 16).Lines.Count;
}
