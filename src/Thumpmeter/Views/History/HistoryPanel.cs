using System.Numerics;
using Thumpmeter.Levels;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.History;

/// <summary>
/// The history window's content: the completed tests, newest first, filtered by a text that matches the track,
/// the name or the note. The list builds only the rows in view (a pool moved as the list scrolls), so ten thousand
/// results open as fast as ten; the records come from <see cref="TestHistory"/>, which keeps them between openings.
/// A click selects a result (up to <see cref="OverlayChart.MaxSeries"/>); the first selected one's name and note
/// are edited in place. The chart overlays the selected valid results, or shows "before / after": the second
/// selected minus the first. A result that heard nothing is marked and left out of comparisons. Main thread.
/// </summary>
public sealed partial class HistoryPanel : Component
{
    public const float RowHeight = 96f, RowGap = 10f, RowWidth = 960f;

    public RectTransform? content;
    public ScrollView? scroll;
    public OverlayChart? chart;
    public Label? caption;
    public TextEntry? filter;
    public TextEntry? title;
    public TextEntry? note;
    public Button? overlayButton;
    public Button? differenceButton;
    public Button? deleteButton;
    public Label? status;

    private IReadOnlyList<TestRecord> _source = [];
    private List<TestRecord> _records = new();
    private readonly List<string> _selected = new();
    private readonly List<Button> _rows = new();
    private readonly List<int> _rowShows = new();
    private int _first = -1;
    private int _version = -1;
    private bool _difference;
    private System.Globalization.CultureInfo? _shownIn;

    /// <summary>The results listed (filtered), newest first.</summary>
    public IReadOnlyList<TestRecord> Records => _records;

    /// <summary>The selected results' ids, the first selected first.</summary>
    public IReadOnlyList<string> Selected => _selected;

    /// <summary>The selected results, the first selected first.</summary>
    public IReadOnlyList<TestRecord> SelectedRecords => [.. _selected.Select(TestHistory.Find).OfType<TestRecord>()];

    /// <summary>The first selected result, or null.</summary>
    public TestRecord? FirstSelected => _selected.Count > 0 ? TestHistory.Find(_selected[0]) : null;

    /// <summary>The row elements made: only as many as fit in view, however long the list.</summary>
    public int RowsBuilt => _rows.Count;

    /// <summary>Whether the chart shows the difference of the first two selected rather than the overlay.</summary>
    public bool ShowsDifference => _difference;

    /// <summary>The row lines shown, top to bottom (tests).</summary>
    public IEnumerable<string> VisibleLines => _rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.GetComponentInChildren<Label>()!.Text);

    protected override void Awake()
    {
        overlayButton?.OnClick.AddListener(() => SetMode(difference: false));
        differenceButton?.OnClick.AddListener(() => SetMode(difference: true));
        deleteButton?.OnClick.AddListener(OnDeletePressed);
        filter?.Changed.AddListener(_ => Refilter());
        title?.Committed.AddListener(_ => SaveEdit());
        note?.Committed.AddListener(_ => SaveEdit());
        foreach (var entry in new[] { filter, title, note })
        {
            entry?.Focused.AddListener(focused =>
            {
                foreach (var other in new[] { filter, title, note })
                {
                    if (other is not null && other != focused)
                    {
                        other.Blur();
                    }
                }
            });
        }

        AwakeExports();
    }

    protected override void OnEnable()
    {
        StopAsking();
        if (status is not null)
        {
            status.Text = "";
        }

        _shownIn = Application.Language;
        Reload(keepSelection: _version >= 0);
        if (_selected.Count == 0 && _records.Count > 0)
        {
            _selected.Add(_records[0].Id);
        }

        ShowSelection();
    }

    protected override void OnDisable()
    {
        title?.Blur();
        note?.Blur();
    }

    /// <summary>Reads what the history added since the last opening; keeps the selection of results still there.</summary>
    private void Reload(bool keepSelection)
    {
        _source = TestHistory.Read();
        _version = TestHistory.Version;
        if (!keepSelection)
        {
            _selected.Clear();
        }

        _selected.RemoveAll(id => TestHistory.Find(id) is null);
        Refilter();
    }

    private void Refilter()
    {
        var text = filter?.Text.Trim() ?? "";
        _records = text.Length == 0 ? [.. _source] : [.. _source.Where(r => Matches(r, text))];
        if (content is not null)
        {
            content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(1, ListRows) * (RowHeight + RowGap) + RowGap);
        }

        _first = -1;
        BindRows(force: true);
    }

    /// <summary>The filter matches the track (its shown name too), the result's name or its note, ignoring case.</summary>
    public static bool Matches(TestRecord r, string text) =>
        r.Track.Contains(text, StringComparison.CurrentCultureIgnoreCase)
        || r.DisplayName.Contains(text, StringComparison.CurrentCultureIgnoreCase)
        || r.Note.Contains(text, StringComparison.CurrentCultureIgnoreCase);

    /// <summary>Rows of the list: the results and, first, the one row that counts the damaged lines, or the empty list's row.</summary>
    private int ListRows => _records.Count + (Notice is null ? 0 : 1);

    private string? Notice =>
        TestHistory.LastWarnings.Count > 0 ? LocalText.Format("history_skipped", string.Join(" · ", TestHistory.LastWarnings.Select(Warning)))
        : _source.Count == 0 ? LocalText.Get("history_empty")
        : _records.Count == 0 ? LocalText.Get("history_no_match")
        : null;

    private static string Warning(string w) =>
        TestHistory.DamagedLines > 0 && w.EndsWith("damaged lines skipped", StringComparison.Ordinal) ? LocalText.Format("history_damaged", TestHistory.DamagedLines) : w;

    protected override void Update()
    {
        // New lines in the file (another program's test), or a language switch while the history is open.
        if (TestHistory.Version != _version || !ReferenceEquals(_shownIn, Application.Language))
        {
            _shownIn = Application.Language;
            Reload(keepSelection: true);
            ShowSelection();
        }

        BindRows(force: false);
    }

    /// <summary>Moves the pooled rows to the part of the list in view; binds only what changed.</summary>
    private void BindRows(bool force)
    {
        if (content is null || scroll is null)
        {
            return;
        }

        var view = scroll.ViewRect.Rect.Height;
        var step = RowHeight + RowGap;
        var first = Math.Max(0, (int)(content.AnchoredPosition.Y / step));
        if (!force && first == _first)
        {
            return;
        }

        _first = first;
        var visible = (int)Math.Ceiling(view / step) + 1;
        while (_rows.Count < Math.Min(visible, ListRows))
        {
            var index = _rows.Count;
            var button = SceneUi.Button(content, "Row " + index, "", Vector2.Zero, new(RowWidth, RowHeight), SceneUi.Track, SceneUi.TextColor, 28);
            var rect = button.SceneObject.RectTransform!;
            rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            rect.Pivot = new Vector2(0.5f, 1);
            var label = button.GetComponentInChildren<Label>()!;
            label.Wrap = true;
            button.OnClick.AddListener(() => OnRowClicked(index));
            _rows.Add(button);
            _rowShows.Add(-2);
        }

        for (var k = 0; k < _rows.Count; k++)
        {
            var row = first + k;
            var shown = row < ListRows;
            _rows[k].SceneObject.SetActive(shown);
            if (shown && (force || _rowShows[k] != row))
            {
                Bind(k, row);
            }
        }
    }

    private void Bind(int k, int row)
    {
        _rowShows[k] = row;
        var button = _rows[k];
        button.SceneObject.RectTransform!.AnchoredPosition = new Vector2(0, -RowGap - row * (RowHeight + RowGap));
        var label = button.GetComponentInChildren<Label>()!;
        var image = button.GetComponent<Image>()!;
        var notice = Notice;
        if (notice is not null && row == 0)
        {
            label.Text = notice;
            label.Color = TestHistory.LastWarnings.Count > 0 ? SceneUi.Warning : SceneUi.Muted;
            image.Color = SceneUi.Panel;
            button.Interactable = false;
            return;
        }

        var record = _records[row - (notice is null ? 0 : 1)];
        var order = _selected.IndexOf(record.Id);
        label.Text = Line(record) + (record.Note.Length > 0 ? "\n" + record.Note : "");
        label.Color = order >= 0 ? SceneUi.Background : record.Valid ? SceneUi.TextColor : SceneUi.Muted;
        image.Color = order >= 0 ? OverlayChart.Palette[Math.Min(order, OverlayChart.Palette.Length - 1)] : SceneUi.Track;
        button.Interactable = true;
    }

    private void OnRowClicked(int k)
    {
        var row = _rowShows[k];
        var at = row - (Notice is null ? 0 : 1);
        if (at >= 0 && at < _records.Count)
        {
            Toggle(_records[at].Id);
        }
    }

    /// <summary>Selects the result <paramref name="id"/> (or unselects it): at most eight, the oldest choice gives way.</summary>
    public void Toggle(string id)
    {
        StopAsking();
        if (!_selected.Remove(id))
        {
            _selected.Add(id);
            if (_selected.Count > OverlayChart.MaxSeries)
            {
                _selected.RemoveAt(0);
            }
        }

        ShowSelection();
    }

    /// <summary>Selects the listed result at <paramref name="index"/> (tests and keys).</summary>
    public void ToggleAt(int index) => Toggle(_records[index].Id);

    /// <summary>Redraws what a selection changes: the rows in view (only their colours and texts), the editors, the chart.</summary>
    private void ShowSelection()
    {
        BindRows(force: true);
        var first = FirstSelected;
        if (title is not null)
        {
            title.Interactable = first is not null;
            title.Text = first?.Title ?? "";
            title.placeholder = first is null ? LocalText.Get("history_name_placeholder") : LocalText.TrackName(first.Track);
            title.Text = title.Text;
        }

        if (note is not null)
        {
            note.Interactable = first is not null;
            note.placeholder = LocalText.Get("history_note_placeholder");
            note.Text = first?.Note ?? "";
        }

        if (deleteButton is not null)
        {
            deleteButton.Interactable = _selected.Count > 0;
        }

        ShowChart();
        ShowExportButtons();
    }

    private void SaveEdit()
    {
        if (FirstSelected is not { } first || title is null || note is null)
        {
            return;
        }

        var newTitle = title.Text.Trim();
        var newNote = note.Text.Trim();
        if (newTitle == first.Title && newNote == first.Note)
        {
            return;
        }

        if (TestHistory.Edit(first.Id, newNote, newTitle))
        {
            Reload(keepSelection: true);
            ShowSelection();
        }
        else if (status is not null)
        {
            status.Text = LocalText.Get("history_edit_failed");
        }
    }

    private void SetMode(bool difference)
    {
        _difference = difference;
        ShowChart();
    }

    /// <summary>"24.12.2026 22:10 · Bass Sweep · 7 · Leq 96.2 dB Z", or "… · not valid: no measurement".</summary>
    public static string Line(TestRecord r)
    {
        var w = LevelFormat.Weighting;
        var head = LevelFormat.Time(r.Date) + " · " + r.DisplayName + " · " + r.Score;
        return r.Valid
            ? head + " · " + LocalText.Format("history_leq", LevelFormat.Level(r.Levels.Leq(w), r.Levels.Calibrated, w))
                + (r.Levels.Overload ? " · " + LocalText.Get("history_overload") : "")
            : head + " · " + LocalText.Get("history_not_valid");
    }
}
