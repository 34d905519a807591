/*
 * Lays out and paints the permission dialog for the open request, and records where its clickable
 * areas landed. Draw first measures the wrapped texts and buttons, because the panel's height and
 * centred position depend on them, then paints from top to bottom with a running y. The areas go
 * into _targets, which the input half of the class hit-tests, so pointer clicks act on the layout
 * drawn last. DontAskAgain, toggled by that input, decides how the box and the Allow button look.
 */
using System.Numerics;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using static Thumpmeter.Platform.Rendering.OverlayDrawing;

namespace Thumpmeter.Platform.Android;

public sealed partial class PermissionDialog
{
    private const float Margin = 24, Padding = 24, MaxWidth = 440, Badge = 52, Gap = 12;
    private const float QuestionSize = 21, TextSize = 15, ButtonSize = 17, ButtonHeight = 46, BoxSize = 22;

    private static readonly Color DisabledText = new(1, 1, 1, 0.35f);

    public void Draw(RenderList list)
    {
        // Current also unticks the box and drops old targets when the request has changed, so a
        // new question never shows the previous one's tick.
        if (Current() is not { } request)
        {
            return;
        }

        _targets.Clear();
        var texts = Permissions.TextsFor(request);
        var font = Fonts.Default;
        var screen = Screen(list);
        // A 1280 pixel wide window gives the full 440 and an inner width of 392; one 400 wide
        // gives 352 and 304.
        var width = MathF.Min(screen.X - 2 * Margin, MaxWidth);
        var inner = width - 2 * Padding;
        var question = Layout(texts.Question, QuestionSize, Color.White, inner);
        var explanation = texts.Explanation.Length > 0 ? Layout(texts.Explanation, TextSize, MutedText, inner) : null;
        var dontAsk = request.RefusedBefore ? Layout(texts.DontAskAgain, TextSize, Color.White, inner - BoxSize - Gap) : null;
        var buttonWidth = (inner - Gap) / 2;
        // Both buttons take the height of the label with more lines, so they stay level.
        var buttonLines = MathF.Max(ButtonLines(texts.Allow, ButtonSize, buttonWidth), ButtonLines(texts.Deny, ButtonSize, buttonWidth));
        var buttonHeight = MathF.Max(ButtonHeight, buttonLines * font.LineHeight(ButtonSize) + 16);

        // This sum must match the steps of y below. With only a question and buttons of minimum
        // height it is 182 plus the question's height.
        var height = Padding + Badge + Gap + question.Height
            + (explanation is null ? 0 : Gap + explanation.Height)
            + (dontAsk is null ? 0 : 2 * Gap + MathF.Max(BoxSize, dontAsk.Height))
            + 2 * Gap + buttonHeight + Padding;
        var panel = new Rect((screen.X - width) / 2, MathF.Max(Margin, (screen.Y - height) / 2), width, height);
        list.AddRect(new Rect(0, 0, screen.X, screen.Y), Backdrop);
        list.AddRect(panel, PanelColor, cornerRadius: 18);

        var x = panel.X + Padding;
        var y = panel.Y + Padding;
        DrawBadge(list, new Rect(panel.Center.X - Badge / 2, y, Badge, Badge), request.Permission);
        y += Badge + Gap;
        y = DrawBlock(list, question, new Rect(x, y, inner, question.Height), TextAlignment.UpperCenter);
        if (explanation is not null)
        {
            y = DrawBlock(list, explanation, new Rect(x, y + Gap, inner, explanation.Height), TextAlignment.UpperCenter);
        }

        if (dontAsk is not null)
        {
            y += 2 * Gap;
            var row = new Rect(x, y, inner, MathF.Max(BoxSize, dontAsk.Height));
            var box = new Rect(x, row.Center.Y - BoxSize / 2, BoxSize, BoxSize);
            list.AddRect(box, DontAskAgain ? AccentColor : MutedText, cornerRadius: 4, outline: DontAskAgain ? 0 : 2);
            if (DontAskAgain)
            {
                list.AddRect(new Rect(box.X + 5, box.Y + 5, BoxSize - 10, BoxSize - 10), AccentText, cornerRadius: 2);
            }

            y = DrawBlock(list, dontAsk, new Rect(x + BoxSize + Gap, row.Y, inner - BoxSize - Gap, row.Height), TextAlignment.MiddleLeft);
            // The target is the whole row, so clicking the label toggles the box too.
            _targets.Add((row, DontAskTarget));
        }

        y += 2 * Gap;
        var deny = new Rect(x, y, buttonWidth, buttonHeight);
        var allow = new Rect(x + buttonWidth + Gap, y, buttonWidth, buttonHeight);
        DrawButton(list, deny, texts.Deny, ButtonSize, FlatButton, Color.White);
        // While the box is ticked, Allow is drawn flat and dimmed because Choose ignores it then.
        DrawButton(list, allow, texts.Allow, ButtonSize, DontAskAgain ? FlatButton : AccentColor, DontAskAgain ? DisabledText : AccentText);
        _targets.Add((deny, DenyTarget));
        _targets.Add((allow, AllowTarget));
    }

    /// <summary>A round badge naming the permission: a microphone, or a folder for files.</summary>
    private static void DrawBadge(RenderList list, Rect rect, string permission)
    {
        // A radius of half the width turns the square into a circle.
        list.AddRect(rect, AccentColor, cornerRadius: rect.Width / 2);
        var c = rect.Center;
        if (permission == Permissions.Microphone)
        {
            list.AddRect(new Rect(c.X - 7, c.Y - 16, 14, 22), AccentText, cornerRadius: 7);
            list.AddRect(new Rect(c.X - 12, c.Y - 2, 24, 10), AccentText, cornerRadius: 5, outline: 3);
            list.AddRect(new Rect(c.X - 1.5f, c.Y + 8, 3, 7), AccentText);
            list.AddRect(new Rect(c.X - 7, c.Y + 14, 14, 3), AccentText);
        }
        else
        {
            // Any permission other than the microphone gets the folder: a small tab overlapped by
            // a wider body.
            list.AddRect(new Rect(c.X - 14, c.Y - 11, 12, 6), AccentText, cornerRadius: 2);
            list.AddRect(new Rect(c.X - 14, c.Y - 7, 28, 19), AccentText, cornerRadius: 3);
        }
    }
}
