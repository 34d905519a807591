/*
 * Draws the on-screen console and its access-code prompt, and turns toggle requests and toolbar
 * clicks into changes of the console's state. OnGui is the entry: it takes pending log lines,
 * handles a waiting request, then draws either the prompt, which has precedence, or the window. An
 * accepted code stores the preference and starts capture, and the window appears from the
 * following pass. The window's callback prepares the styles before it draws the list and then the
 * toolbar, so a toolbar click changes the list one pass later. Sizes are recomputed on every pass,
 * while styles and measured row heights are kept.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.ImmediateGui;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.App;

public sealed partial class PlixLoggerConsole
{
    /// <summary>
    /// DrawPrompt names the field with this and TakeToggleRequest focuses it by the same name; the
    /// two must agree for typing to start without a click.
    /// </summary>
    private const string AccessCodeControl = "PlixLoggerConsole.AccessCode";
    private const float CountBoxWidth = 60f;

    private GuiContent? _collapseToggle;
    private GuiContent collapseToggle => _collapseToggle ??= new(" " + collapseLabel.Text, collapseLabel.Tooltip);
    /// <summary>
    /// Outlives the pass that took the answer, so the message stays up until the text changes or a
    /// new check is accepted.
    /// </summary>
    private bool wrongCode;

    private GuiStyle? labelStyle;
    private GuiStyle? smallerButtonStyle;
    private GuiStyle? biggerButtonStyle;
    private GuiStyle? promptStyle;
    private GuiStyle? promptLabelStyle;
    private Action<int>? drawWindow;
    /// <summary>
    /// Recomputed after each scroll view: with 1000 of content in an area of 400, a position of 599
    /// or more counts as the end. Content shorter than the area gives a negative limit, so
    /// following stays on.
    /// </summary>
    private bool followTail = true;
    /// <summary>
    /// Filled by the measuring loop and read by the drawing loop of the same pass, so its indexes
    /// must match the entries.
    /// </summary>
    private readonly List<float> rowHeights = new();

    protected override void OnGui()
    {
        PlixLogger.TakePending();
        if (plixLoggerEnable)
        {
            TakeToggleRequest();
        }

        if (password)
        {
            DrawPrompt();
            return;
        }

        if (visible)
        {
            DrawConsole();
        }
    }

    /// <summary>
    /// What a request does depends on the preference: if it is stored, the window is shown or
    /// hidden; if not, the prompt is. Capture is detached first and attached again only when the
    /// window becomes visible, so a hidden window collects nothing.
    /// </summary>
    private void TakeToggleRequest()
    {
        DisconnectCapture();
        // Cleared before acting, or the same request would toggle again on the next pass.
        plixLoggerEnable = false;
        if (Preferences.HasKey(PreferenceKey))
        {
            visible = !visible;
            if (visible)
            {
                ConnectCapture();
            }
        }
        else
        {
            password = !password;
            if (password)
            {
                // Typing can start at once, without a click into the small field first.
                Gui.FocusControl(AccessCodeControl);
            }
        }
    }

    /// <summary>
    /// Where the code prompt stands (its label, field and message line): left, below the window's header, whose
    /// links and buttons it would otherwise cover (a click there would reach both).
    /// </summary>
    internal static (float X, float Y, float FieldWidth, float Height) PromptArea(float width, float height)
    {
        var fieldHeight = MathF.Max(28f, height / 20f);
        // Wide enough for the longest code at this size, and never more than most of the window.
        var fieldWidth = MathF.Min(width * 0.9f, MathF.Max(width / 2.5f, fieldHeight * 6f));
        // The height is label 0.7, field 1, gap 0.05 and message 0.7 field heights, and must
        // follow the offsets in DrawPrompt. For 1080 by 1920 the field is 96 high and 576 wide, at
        // x 7.2 and y 307.2, and the whole area is 235.2 high.
        return (MathF.Max(4f, width / 150f), MathF.Max(4f, height * 0.16f), fieldWidth, fieldHeight * 2.45f);
    }

    private void DrawPrompt()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        // PromptArea does not return the field height, so this formula must stay equal to the one
        // there.
        var fieldHeight = MathF.Max(28f, height / 20f);
        promptStyle ??= new GuiStyle(Gui.Skin.Button) { FontSize = 40, RichText = false };
        promptStyle.FontSize = (int)(fieldHeight * 0.6f);
        promptLabelStyle ??= new GuiStyle(Gui.Skin.Label) { RichText = false };
        promptLabelStyle.FontSize = (int)(fieldHeight * 0.45f);
        var (x, y, fieldWidth, _) = PromptArea(width, height);
        Gui.Label(new Rect(x, y, fieldWidth, fieldHeight * 0.7f), Localization.LocalText.Get("console_code_prompt"), promptLabelStyle);
        Gui.SetNextControlName(AccessCodeControl);
        var typed = Gui.PasswordField(new Rect(x, y + fieldHeight * 0.7f, fieldWidth, fieldHeight), passwordForConsole, ConsoleAccessCode.MaxLength, style: promptStyle);
        if (typed != passwordForConsole)
        {
            wrongCode = false;
        }

        passwordForConsole = typed;
        // Enter confirms what was typed; the code is hashed on a worker and its answer taken in a later frame.
        var now = Thumpmeter.Platform.Timing.Time.RealtimeSinceStartupAsDouble;
        // Three outcomes: true opens the console, false empties the field, and null leaves the
        // prompt waiting.
        var answer = ConsoleAccessCode.TakeAnswer(now);
        if (answer is false)
        {
            wrongCode = true;
            passwordForConsole = string.Empty;
        }

        if (answer is not true)
        {
            if (Input.GetKeyDown(Key.Enter) && passwordForConsole.Length > 0 && ConsoleAccessCode.Check(passwordForConsole, now))
            {
                wrongCode = false;
            }

            // After a few wrong codes the next is taken only once the wait has passed, and the prompt says how long.
            var message = ConsoleAccessCode.WaitSeconds(now) is var wait and > 0
                ? Localization.LocalText.Format("console_code_wait", Math.Ceiling(wait).ToString(System.Globalization.CultureInfo.InvariantCulture))
                : wrongCode ? Localization.LocalText.Get("console_code_wrong") : null;
            // A running wait takes precedence over the wrong-code text. It is rounded up, so 2.1
            // seconds reads 3 and the number does not reach 0 while the wait lasts.
            if (message is not null)
            {
                Gui.Label(new Rect(x, y + fieldHeight * 1.75f, fieldWidth, fieldHeight * 0.7f), message, promptLabelStyle);
            }

            return;
        }

        // With the preference stored, later requests skip the prompt and the next start opens the
        // window, until the close button deletes it.
        wrongCode = false;
        password = false;
        passwordForConsole = string.Empty;
        visible = !visible;
        Preferences.SetString(PreferenceKey, "true");
        Preferences.Save();
        ConnectCapture();
    }

    private void DrawConsole()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        // A height of zero means the window has not been laid out yet; later passes set only its
        // size, so a dragged position is kept.
        if (windowRect.Height == 0)
        {
            windowRect = new Rect(margin, margin, width - 2 * margin, height - 2 * margin);
        }

        if (height > width)
        {
            // Taken from the previous pass's height, so the full-screen size settles over a few
            // passes: on a screen 1920 high it goes 1880, 1754.7, 1763.0 and on towards 1762.5.
            bannerSpace = windowRect.Height / 15f;
            windowRect = windowRect with
            {
                Height = windowSize == WindowSize.FullScreen ? height - 2 * margin - bannerSpace : height / 2 - 2 * margin,
            };
        }
        else
        {
            bannerSpace = windowRect.Width / 15f;
            windowRect = windowRect with
            {
                Width = (windowSize == WindowSize.FullScreen ? width : width / 2) - 2 * margin,
                Height = height - 2 * margin - bannerSpace,
            };
        }

        if (titleBarRect.Height <= 0)
        {
            // The screen size may not have been known when the console was created.
            titleBarRect = new Rect(0, 0, 10000, width / 20);
        }

        drawWindow ??= DrawWindowContents;
        // The returned rectangle carries any drag, so it has to be stored for the window to stay
        // where it was moved.
        windowRect = Gui.Window(windowId, windowRect, drawWindow, VisibleTitle);
    }

    private void DrawWindowContents(int id)
    {
        var padding = Gui.Skin.Window.Padding;
        var toolbarHeight = MathF.Floor(windowRect.Width / 15f);
        var buttonFont = (int)(toolbarHeight / 2);
        // Must come before the list and toolbar, which use the styles without a null check.
        EnsureStyles(buttonFont);

        var inner = new Rect(padding.Left, padding.Top, windowRect.Width - padding.Left - padding.Right,
            windowRect.Height - padding.Top - padding.Bottom);
        var list = inner with { Height = MathF.Max(0, inner.Height - toolbarHeight - 4) };
        DrawEntries(list);
        DrawToolbar(new Rect(inner.X, inner.YMax - toolbarHeight, inner.Width, toolbarHeight));
        Gui.DragWindow(titleBarRect);
    }

    /// <summary>
    /// Works in two loops, because the scroll view needs the total height before any row is drawn.
    /// The first adds up the row heights; the second draws just the rows in view.
    /// </summary>
    private void DrawEntries(Rect area)
    {
        var entries = isCollapsed ? CollapsedLogs : Logs;
        var style = labelStyle!;
        var textWidth = area.Width - Gui.ScrollBarWidth - (isCollapsed ? CountBoxWidth + 4 : 0);
        var contentHeight = 0f;
        rowHeights.Clear();
        // Each row is measured once for the current width and mode; only new rows cost a text layout.
        var cached = entries as LogList;
        // The key of a stored height: a new width, or a switch of stack trace or collapse, makes
        // the old heights miss and be measured again.
        var layout = new LogList.RowLayout(textWidth, showStackTrace, isCollapsed);
        for (var i = 0; i < entries.Count; i++)
        {
            if (cached is null || !cached.TryGetHeight(i, layout, out var rowHeight))
            {
                rowHeight = Gui.CalcHeight(EntryText(entries[i]), style, textWidth);
                cached?.SetHeight(i, layout, rowHeight);
            }

            rowHeights.Add(rowHeight);
            contentHeight += rowHeight;
        }

        if (followTail)
        {
            // Asks for a place past the end; the position that BeginScrollView returns replaces it
            // and decides which rows are drawn.
            scrollPosition.Y = float.MaxValue;
        }

        scrollPosition = Gui.BeginScrollView(area, scrollPosition, new Rect(0, 0, area.Width - Gui.ScrollBarWidth, contentHeight));
        // Stay at the newest line while the list is scrolled to its end; a scroll up stops following.
        followTail = scrollPosition.Y >= contentHeight - area.Height - 1;
        var y = 0f;
        var tint = Gui.Color;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var rowHeight = rowHeights[i];
            // Rows partly in view count too: at scroll 100, a row from 80 to 110 is drawn. Skipped
            // rows must still advance y.
            if (y + rowHeight >= scrollPosition.Y && y <= scrollPosition.Y + area.Height)
            {
                Gui.Color = tint * ColorOf(entry.type);
                Gui.Label(new Rect(0, y, textWidth, rowHeight), EntryText(entry), style);
                // Restored before the count box, so the box is not coloured by the entry and tints
                // do not build up from row to row.
                Gui.Color = tint;
                if (isCollapsed)
                {
                    Gui.Box(new Rect(textWidth + 4, y, CountBoxWidth, MathF.Min(rowHeight, fontSize + 8)), CountText(entry.logCount));
                }
            }

            y += rowHeight;
        }

        Gui.EndScrollView();
    }

    private void DrawToolbar(Rect row)
    {
        var x = row.X;
        var h = row.Height;
        // Hands out places from left to right, so the order of the calls is the order of the
        // controls.
        Rect Next(float width)
        {
            var rect = new Rect(x, row.Y, width, h);
            x += width + 6;
            return rect;
        }

        float WidthOf(string text, GuiStyle style) => MathF.Ceiling(Gui.CalcSize(text, style).X) + h / 2;

        var halfSize = windowSize == WindowSize.HalfSize;
        // The toggle's result differs from the value passed in only when it was switched;
        // DrawConsole applies the new size on the next pass.
        if (Gui.Toggle(Next(h), halfSize, halfSize ? "1/2" : "FS", biggerButtonStyle) != halfSize)
        {
            windowSize = halfSize ? WindowSize.FullScreen : WindowSize.HalfSize;
        }

        isCollapsed = Gui.Toggle(Next(WidthOf(collapseToggle.Text, biggerButtonStyle!)), isCollapsed, collapseToggle, biggerButtonStyle);
        showStackTrace = Gui.Toggle(Next(WidthOf(stackTraceLabel.Text, biggerButtonStyle!)), showStackTrace, stackTraceLabel, biggerButtonStyle);
        if (Gui.Button(Next(WidthOf(clearLabel.Text, smallerButtonStyle!)), clearLabel, smallerButtonStyle))
        {
            ClearLogs();
        }

        if (Gui.Button(Next(WidthOf(closeLabel.Text, smallerButtonStyle!)), closeLabel, smallerButtonStyle))
        {
            // The access code is asked again next time.
            Preferences.DeleteKey(PreferenceKey);
            Preferences.Save();
            visible = false;
        }
    }

    private void EnsureStyles(int buttonFont)
    {
        // Log lines may carry the console's colour markup ("[<color=green>Analytics</color>]:…"); what is not a
        // well-formed tag, a stack trace's "<Main>b__0" say, is shown as written.
        labelStyle ??= new GuiStyle(Gui.Skin.Label) { FontSize = fontSize, RichText = true };
        smallerButtonStyle ??= new GuiStyle(Gui.Skin.Button);
        biggerButtonStyle ??= new GuiStyle(Gui.Skin.Toggle);
        // The toolbar follows the window's width, which the size toggle changes.
        smallerButtonStyle.FontSize = Math.Max(1, buttonFont);
        // A window narrower than 30 gives a computed font size of 0, which is raised to 1 here.
        biggerButtonStyle.FontSize = Math.Max(1, buttonFont);
    }

    /// <summary>
    /// Used for both measuring and drawing, so that a row's height fits its text. The stack trace
    /// replaces the message, and a collapsed entry shows no time because it stands for several
    /// messages.
    /// </summary>
    private string EntryText(in Log entry) =>
        showStackTrace ? entry.stackTrace
        : isCollapsed || entry.timestamp.Length == 0 ? entry.message
        : entry.timestamp + entry.message;

    private static Color ColorOf(LogType type) => type switch
    {
        LogType.Error or LogType.Exception => Color.Red,
        LogType.Warning => Color.Yellow,
        _ => Color.White,
    };

    /// <summary>
    /// The index is the count itself, which spares formatting a number per visible row on every
    /// pass.
    /// </summary>
    private static readonly string[] SmallCounts = Enumerable.Range(0, PlixLogger.MaxEntries + 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The cast turns a negative count into a huge one, so a single comparison sends both negative
    /// and large counts to plain formatting.
    /// </summary>
    private static string CountText(int count) => (uint)count < SmallCounts.Length ? SmallCounts[count] : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
