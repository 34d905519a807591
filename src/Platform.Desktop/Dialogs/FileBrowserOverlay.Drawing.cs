/*
 * Paints the open file browser over the window and notes, while painting, which screen areas react
 * to a click. Draw starts each pass with an empty target list, then works downwards with a running
 * y: title, path field, place buttons, any error, and the list in the space left above the two
 * bottom buttons. The drawing helpers add a rectangle and a number for what they paint, and
 * HitTest looks a point up in that list, so a click is judged by the last draw. The scroll offset,
 * path editing and scroll bar dragging are state shared with the rest of the class.
 */
using System.Globalization;
using System.Numerics;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.Desktop.Dialogs;

public sealed partial class FileBrowserOverlay
{
    private const float Margin = 12, Padding = 14, RowHeight = 40, ButtonHeight = 40, TitleSize = 20, TextSize = 15, SmallSize = 13;
    private const float ScrollBarWidth = 10;
    /// <summary>
    /// Places count up from 10 and entries from 100, so row 3 is 103. FileBrowserModel.Places gives
    /// five at most (10 to 14), and entries come last because their number has no bound. A new
    /// fixed target must stay below 10.
    /// </summary>
    private const int CancelTarget = 0, AddTarget = 1, PathTarget = 2, ScrollBarTarget = 3, PlaceTargets = 10, EntryTargets = 100;

    private static readonly Color Backdrop = new(0, 0, 0, 0.6f);
    // Opaque: the window below (the track list) must not show through the list of files.
    private static readonly Color PanelColor = new(0.11f, 0.12f, 0.15f, 1f);
    private static readonly Color RowColor = new(1, 1, 1, 0.04f);
    private static readonly Color SelectedColor = new(0.2f, 0.45f, 0.85f, 0.55f);
    private static readonly Color FolderText = new(1f, 0.82f, 0.45f);
    private static readonly Color MutedText = new(0.7f, 0.72f, 0.78f);
    private static readonly Color ErrorText = new(1f, 0.45f, 0.4f);
    private static readonly Color ButtonColor = new(0.25f, 0.27f, 0.32f);
    private static readonly Color AccentColor = new(0.2f, 0.5f, 0.9f);

    private readonly List<(Rect Rect, int Target)> _targets = new();

    /// <summary>The list's area on screen at the last draw.</summary>
    private Rect ListArea { get; set; }

    public void Draw(RenderList list)
    {
        // Comes before Model is read, so a change it makes to the model shows in this same draw.
        ActivatePending();
        // Emptied before the early return: with no model, HitTest then answers -1 everywhere.
        _targets.Clear();
        if (Model is not { } model)
        {
            return;
        }

        var font = Fonts.Default;
        var screen = Size(list);
        var panel = new Rect(Margin, Margin, screen.X - 2 * Margin, screen.Y - 2 * Margin);
        var texts = FileBrowserTexts.Current;
        list.AddRect(new Rect(0, 0, screen.X, screen.Y), Backdrop);
        list.AddRect(panel, PanelColor, cornerRadius: 8);
        var x = panel.X + Padding;
        var width = panel.Width - 2 * Padding;
        var y = panel.Y + Padding;

        list.AddText(Fit(model.Request.Title, font, TitleSize, width), font, TitleSize, new Vector2(x, y), Color.White);
        y += font.LineHeight(TitleSize) + 6;
        y = DrawPathField(list, font, model, new Rect(x, y, width, font.LineHeight(TextSize) + 12)) + 8;

        var placeX = x;
        var places = FileBrowserModel.Places();
        for (var i = 0; i < places.Count; i++)
        {
            var w = font.MeasureWidth(places[i].Name, SmallSize) + 20;
            // The first place that would pass the right edge ends the row; it and those after it
            // are neither drawn nor clickable.
            if (placeX + w > x + width)
            {
                break;
            }

            Button(list, font, new Rect(placeX, y, w, 30), places[i].Name, ButtonColor, SmallSize, PlaceTargets + i);
            placeX += w + 6;
        }

        y += 30 + 10;
        var bottom = panel.YMax - Padding - ButtonHeight - 10;
        if (model.Error is { } error)
        {
            list.AddText(Fit(error, font, SmallSize, width), font, SmallSize, new Vector2(x, y), ErrorText);
            y += font.LineHeight(SmallSize) + 6;
        }

        // In a very low window y can already lie below bottom; the list then gets height 0 instead
        // of a negative one.
        ListArea = new Rect(x, y, width, Math.Max(0, bottom - y));
        DrawEntries(list, font, model);

        var buttonWidth = (width - 10) / 2;
        Button(list, font, new Rect(x, panel.YMax - Padding - ButtonHeight, buttonWidth, ButtonHeight), Fit(texts.Cancel, font, TextSize, buttonWidth - 8), ButtonColor, TextSize, CancelTarget);
        var count = model.Selected.Count;
        var addLabel = count switch { 0 => texts.Add, 1 => texts.AddOne, _ => string.Format(CultureInfo.InvariantCulture, texts.AddMany, count) };
        addLabel = Fit(addLabel, font, TextSize, buttonWidth - 8);
        // With nothing picked only the colour changes; the button is still registered as a target.
        Button(list, font, new Rect(x + buttonWidth + 10, panel.YMax - Padding - ButtonHeight, buttonWidth, ButtonHeight), addLabel,
            count > 0 ? AccentColor : ButtonColor.Fade(0.5f), TextSize, AddTarget);
    }

    /// <summary>The folder as an editable line: a click starts typing a path, Enter goes there. Returns the bottom.</summary>
    private float DrawPathField(RenderList list, IFont font, FileBrowserModel model, Rect field)
    {
        var texts = FileBrowserTexts.Current;
        var labelWidth = font.MeasureWidth(texts.Folder, SmallSize) + 10;
        list.AddText(texts.Folder, font, SmallSize, new Vector2(field.X, field.Y + (field.Height - font.LineHeight(SmallSize)) / 2), MutedText);
        var box = new Rect(field.X + labelWidth, field.Y, field.Width - labelWidth, field.Height);
        list.AddRect(box, _pathEditing ? RowColor.Fade(3f) : RowColor, cornerRadius: 4);
        var shown = _pathEditing ? _pathText + "|" : model.Directory;
        // Cutting at the start keeps the end of the typed text, and with it the cursor bar, in
        // view.
        list.AddText(FitStart(shown, font, TextSize, box.Width - 12), font, TextSize,
            new Vector2(box.X + 6, box.Y + (box.Height - font.LineHeight(TextSize)) / 2), _pathEditing ? Color.White : MutedText);
        _targets.Add((box, PathTarget));
        return field.YMax;
    }

    /// <summary>
    /// Needs ListArea set for this draw. It paints just the rows in view and renews the scroll
    /// bar's geometry.
    /// </summary>
    private void DrawEntries(RenderList list, IFont font, FileBrowserModel model)
    {
        var full = ListArea;
        var content = model.Entries.Count * RowHeight;
        // Limited anew on each draw, since the folder or window size may have changed: 20 entries
        // make 800, so an area 300 high allows offsets from 0 to 500.
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, content - full.Height));
        // A scroll bar where the list is longer than its area: its thumb shows the share seen and can be dragged.
        var scrolls = content > full.Height && full.Height > 0;
        var area = scrolls ? full with { Width = full.Width - ScrollBarWidth - 4 } : full;
        if (scrolls)
        {
            var track = new Rect(full.XMax - ScrollBarWidth, full.Y, ScrollBarWidth, full.Height);
            // For 800 of content in 300 the thumb is 112.5 high; the minimum of 24 keeps it large
            // enough to grab in long folders.
            var thumbHeight = MathF.Max(24, full.Height * full.Height / content);
            // The scrolled share of the thumb's free travel: at offset 250 of 500 it sits 93.75
            // down, half of 300 - 112.5. The divisor is above zero because scrolls is true.
            var thumbY = track.Y + (track.Height - thumbHeight) * (_scroll / (content - full.Height));
            list.AddRect(track, RowColor, cornerRadius: ScrollBarWidth / 2);
            list.AddRect(new Rect(track.X, thumbY, ScrollBarWidth, thumbHeight), _draggingScrollBar ? Color.White.Fade(0.7f) : MutedText.Fade(0.6f), cornerRadius: ScrollBarWidth / 2);
            _scrollBar = (track, thumbHeight, content - full.Height);
            _targets.Add((track, ScrollBarTarget));
        }
        else
        {
            // Drops the geometry of an earlier, longer list.
            _scrollBar = default;
        }

        list.PushClip(area);
        // A folder without matches still lists its ".." entry, so one entry counts as empty too,
        // and the hint is placed below that first row.
        if (model.Entries.Count <= 1 && model.Error is null)
        {
            list.AddText(Fit(FileBrowserTexts.Current.Empty, font, TextSize, area.Width - 20), font, TextSize, new Vector2(area.X + 10, area.Y + RowHeight + 10), MutedText);
        }

        // Offset 250 gives row 6, which starts 10 above the area; the clip hides that part.
        var first = (int)(_scroll / RowHeight);
        for (var i = first; i < model.Entries.Count; i++)
        {
            var rowY = area.Y + i * RowHeight - _scroll;
            if (rowY > area.YMax)
            {
                break;
            }

            var entry = model.Entries[i];
            var row = new Rect(area.X, rowY, area.Width, RowHeight - 2);
            list.AddRect(row, model.IsSelected(entry) ? SelectedColor : RowColor, cornerRadius: 4);
            var label = entry.IsDirectory ? entry.Name + "/" : entry.Name;
            var sizeText = entry.IsDirectory ? "" : FormatSize(entry.Size);
            var sizeWidth = font.MeasureWidth(sizeText, SmallSize);
            var textY = rowY + (RowHeight - font.LineHeight(TextSize)) / 2;
            // The 30 is 10 at the left edge, 10 between name and size, and 10 at the right edge.
            list.AddText(Fit(label, font, TextSize, area.Width - sizeWidth - 30), font, TextSize, new Vector2(area.X + 10, textY),
                entry.IsDirectory ? FolderText : Color.White);
            if (sizeText.Length > 0)
            {
                list.AddText(sizeText, font, SmallSize, new Vector2(row.XMax - sizeWidth - 10, rowY + (RowHeight - font.LineHeight(SmallSize)) / 2), MutedText);
            }

            // The clip limits only painting, so the target is cut as well. Otherwise a row half
            // below the area would reach over the bottom buttons and, being registered earlier,
            // take their clicks.
            _targets.Add((row.Intersect(area), EntryTargets + i));
        }

        list.PopClip();
    }

    /// <summary>
    /// Centres the text without shortening it; callers pass text that fits.
    /// </summary>
    private void Button(RenderList list, IFont font, Rect rect, string text, Color color, float size, int target)
    {
        list.AddRect(rect, color, cornerRadius: 6);
        var textWidth = font.MeasureWidth(text, size);
        list.AddText(text, font, size, new Vector2(rect.X + (rect.Width - textWidth) / 2, rect.Y + (rect.Height - font.LineHeight(size)) / 2), Color.White);
        _targets.Add((rect, target));
    }

    /// <summary>
    /// Where targets overlap, the one registered first wins; -1 means nothing was hit.
    /// </summary>
    private int HitTest(Vector2 point)
    {
        foreach (var (rect, target) in _targets)
        {
            if (rect.Contains(point))
            {
                return target;
            }
        }

        return -1;
    }

    /// <summary>
    /// 1536 gives "1.5 KB" and 5000000 gives "4.8 MB"; larger sizes stay in MB.
    /// </summary>
    private static string FormatSize(long bytes) => bytes switch
    {
        < 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes} B"),
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.#} KB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.#} MB"),
    };

    /// <summary>The text, cut at the end with an ellipsis to fit <paramref name="width"/>.</summary>
    private static string Fit(string text, IFont font, float size, float width)
    {
        if (font.MeasureWidth(text, size) <= width)
        {
            return text;
        }

        var end = text.Length;
        // Measured with the ellipsis included. If even that is too wide, the ellipsis alone is
        // returned.
        while (end > 0 && font.MeasureWidth(string.Concat(text.AsSpan(0, end), "…"), size) > width)
        {
            end--;
            // The first dropped character being a low surrogate means its other half would stay
            // behind, so that goes too.
            if (end > 0 && char.IsLowSurrogate(text[end]))
            {
                end--;
            }
        }

        return string.Concat(text.AsSpan(0, end), "…");
    }

    /// <summary>The text, cut at the start (a long path keeps its last folders).</summary>
    private static string FitStart(string text, IFont font, float size, float width)
    {
        var start = 0;
        while (start < text.Length && font.MeasureWidth(start == 0 ? text : string.Concat("…", text.AsSpan(start)), size) > width)
        {
            start++;
            // Here the high half was just dropped, so the low half must follow.
            if (start < text.Length && char.IsLowSurrogate(text[start]))
            {
                start++;
            }
        }

        return start == 0 ? text : string.Concat("…", text.AsSpan(start));
    }
}
