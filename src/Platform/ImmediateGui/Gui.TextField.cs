/*
 * Edits single-line text, plain or masked, through one shared routine, EditField. Each frame it
 * lets a press set focus and caret, has Edit apply keys and typed text if the field is focused,
 * then draws the result, so a change shows in the same frame. The caller owns the text and must
 * store the returned string. Focus and the single caret live in the shared GuiState, so one field
 * edits at a time. Caret positions are UTF-16 indices, and the boundary helpers step over a
 * surrogate pair as one.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.ImmediateGui;

public static partial class Gui
{
    /// <summary>
    /// A single-line text field editing <paramref name="text"/>: a click focuses it and places the caret;
    /// typed characters are inserted at the caret up to <paramref name="maxLength"/> characters (0 or less:
    /// no limit); Backspace, Delete, Left, Right, Home and End edit and move; Escape drops focus. Returns the
    /// edited text.
    /// </summary>
    public static string TextField(Rect rect, string text, int maxLength = 0, GuiStyle? style = null) =>
        EditField(rect, text, maxLength, style, '\0');

    /// <summary>
    /// A <see cref="TextField"/> for a secret: it edits the real text but shows one <paramref name="mask"/> per
    /// character, so the secret never appears on screen (or in the render list).
    /// </summary>
    public static string PasswordField(Rect rect, string text, int maxLength = 0, char mask = '*', GuiStyle? style = null) =>
        EditField(rect, text, maxLength, style, mask == '\0' ? '*' : mask);

    private static string _maskCache = "";

    /// <summary>The masked form of a text of <paramref name="length"/> characters; reused while the length stays.</summary>
    private static string Masked(int length, char mask)
    {
        // The length test comes first, so index 0 is read only when the cached string has a
        // character; an empty text matches with any mask.
        if (_maskCache.Length != length || (length > 0 && _maskCache[0] != mask))
        {
            _maskCache = new string(mask, length);
        }

        return _maskCache;
    }

    private static string EditField(Rect rect, string text, int maxLength, GuiStyle? style, char mask)
    {
        var s = Pass();
        style ??= Skin.TextField;
        text ??= "";
        var id = s.GetId();
        var screen = ToScreen(rect);
        s.AddControl(screen);
        var hover = Enabled && PointerIn(screen);
        var font = Skin.FontOf(style);
        var size = Skin.SizeOf(style);
        var inner = screen.Inset(style.Padding.Left, style.Padding.Top, style.Padding.Right, style.Padding.Bottom);
        var input = s.Input;

        if (hover && input.PointerPressed && !s.PressUsed)
        {
            var wasFocused = s.FocusedId == id;
            s.FocusedId = id;
            s.ActiveId = id;
            s.PressUsed = true;
            var shownBefore = mask == '\0' ? text : Masked(text.Length, mask);
            // The click must be read against the text as last drawn: scrolled for the old caret if
            // the field had focus, otherwise from its start. So this comes before the caret moves.
            var scroll = wasFocused ? ScrollFor(shownBefore, s.Caret, font, size, inner.Width) : 0f;
            s.Caret = CaretAt(shownBefore, input.PointerPosition.X - inner.X + scroll, font, size);
        }

        var focused = s.FocusedId == id && Enabled;
        if (focused)
        {
            // The caret may be left from a longer text or another field, and Edit needs an index
            // inside this one.
            s.Caret = Math.Clamp(s.Caret, 0, text.Length);
            text = Edit(text, maxLength, input, s);
        }

        // Masked characters stand one for one in for the text's chars, so caret indices carry over.
        var shown = mask == '\0' ? text : Masked(text.Length, mask);
        DrawBackground(screen, style, hover ? style.HoverBackground ?? style.Background : style.Background);
        var list = s.List;
        list.PushClip(inner.Inset(-1, 0, -2, 0));
        var offset = focused ? ScrollFor(shown, s.Caret, font, size, inner.Width) : 0f;
        var lineHeight = font.LineHeight(size);
        var y = inner.Y + (inner.Height - lineHeight) / 2f;
        var tint = Color * (Enabled ? Color.White : new Color(1, 1, 1, 0.5f));
        if (shown.Length > 0)
        {
            list.AddTextRun(shown, font, size, new Vector2(inner.X - offset, y), font.MeasureWidth(shown, size), style.TextColor * tint);
        }

        // The caret blinks half a second on, half a second off: at 3.2 s the count is 6 and it
        // shows, at 3.7 s it is 7 and it hides. For half a second after an edit or caret key it
        // stays on.
        if (focused && ((int)(s.Now * 2) % 2 == 0 || s.Now - LastEditTime < 0.5))
        {
            var x = inner.X - offset + font.MeasureWidth(shown.AsSpan(0, s.Caret), size);
            list.AddRect(new Rect(x, y, MathF.Max(1, size / 14f), lineHeight), style.TextColor * tint);
        }

        list.PopClip();
        return text;
    }

    private static double LastEditTime { get; set; }

    /// <summary>
    /// Applies the frame's keys in a fixed order: Backspace, Delete, caret keys, then typed text at
    /// the resulting caret. It works on a local caret and writes it back at the end.
    /// </summary>
    private static string Edit(string text, int maxLength, InputState input, GuiState s)
    {
        var caret = s.Caret;
        var changed = false;
        // Returns early, so other keys and typed text of the same frame are dropped.
        if (input.WasPressed(Key.Escape))
        {
            s.FocusedId = 0;
            return text;
        }

        if (input.WasPressed(Key.Backspace) && caret > 0)
        {
            // Takes both halves of a surrogate pair: with "a" and an emoji before the caret at 3,
            // start is 1 and two chars go.
            var start = PreviousBoundary(text, caret);
            text = text.Remove(start, caret - start);
            caret = start;
            changed = true;
        }

        if (input.WasPressed(Key.Delete) && caret < text.Length)
        {
            text = text.Remove(caret, NextBoundary(text, caret) - caret);
            changed = true;
        }

        if (input.WasPressed(Key.Left)) { caret = PreviousBoundary(text, caret); changed = true; }
        if (input.WasPressed(Key.Right)) { caret = NextBoundary(text, caret); changed = true; }
        if (input.WasPressed(Key.Home)) { caret = 0; changed = true; }
        if (input.WasPressed(Key.End)) { caret = text.Length; changed = true; }

        if (input.HasTypedText)
        {
            var typed = new StringBuilder();
            foreach (var rune in input.TypedText.EnumerateRunes())
            {
                if (!Rune.IsControl(rune))
                {
                    typed.Append(rune.ToString());
                }
            }

            var insert = typed.ToString();
            if (maxLength > 0)
            {
                // The limit counts text elements, not chars. With maxLength 5 and "abc" there is
                // room for 2, so typing "xyz" inserts "xy". A text already over the limit is not
                // cut; it only takes no more.
                var room = maxLength - new StringInfo(text).LengthInTextElements;
                var info = new StringInfo(insert);
                insert = room <= 0 ? "" : info.LengthInTextElements > room ? info.SubstringByTextElements(0, room) : insert;
            }

            if (insert.Length > 0)
            {
                text = text.Insert(caret, insert);
                caret += insert.Length;
                changed = true;
            }
        }

        if (changed)
        {
            LastEditTime = s.Now;
        }

        s.Caret = caret;
        return text;
    }

    private static int PreviousBoundary(string text, int index)
    {
        if (index <= 0) return 0;
        var i = index - 1;
        return i > 0 && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1]) ? i - 1 : i;
    }

    /// <summary>
    /// The next caret stop: one char on, or two from a high surrogate that has a char after it. It
    /// stays at the end once there.
    /// </summary>
    private static int NextBoundary(string text, int index)
    {
        if (index >= text.Length) return text.Length;
        return char.IsHighSurrogate(text[index]) && index + 1 < text.Length ? index + 2 : index + 1;
    }

    /// <summary>The caret index nearest to <paramref name="x"/> pixels from the text's start.</summary>
    private static int CaretAt(string text, float x, Text.IFont font, float size)
    {
        // Measures the prefix up to each caret stop, the end included. With characters 10 pixels
        // wide and x at 14, the distances are 14, 4 and 6, so index 1 wins; a tie keeps the
        // earlier index.
        var best = 0;
        var bestDistance = float.MaxValue;
        var i = 0;
        while (true)
        {
            var distance = MathF.Abs(font.MeasureWidth(text.AsSpan(0, i), size) - x);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }

            if (i >= text.Length)
            {
                break;
            }

            i = NextBoundary(text, i);
        }

        return best;
    }

    /// <summary>How far the text scrolls left so that the caret stays visible.</summary>
    private static float ScrollFor(string text, int caret, Text.IFont font, float size, float width)
    {
        var caretX = font.MeasureWidth(text.AsSpan(0, Math.Clamp(caret, 0, text.Length)), size);
        // Leaves 2 pixels for the caret itself: with width 100 and the caret at 130 the text
        // shifts by 32, which puts the caret at 98. A caret that fits gives 0.
        return MathF.Max(0, caretX - width + 2);
    }
}
