using System.Globalization;
using System.Numerics;
using Thumpmeter.Levels.Views;
using Thumpmeter.Levels;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.History;

/// <summary>
/// The history window's content, read anew each time the window opens: the completed tests, newest first (a line
/// of the file that could not be read is named at the top); a click selects a result, a second click on another
/// selects that one too, and the chart draws the first selected as columns with the second as dots over it. The
/// export buttons write the first selected result as CSV and as PNG into the data folder's "exports" folder and
/// say where. Main thread.
/// </summary>
public sealed class HistoryPanel : Component
{
    public const string ExportFolder = "exports";
    private const float Width = 960f;

    public RectTransform? content;
    public ResponseChart? chart;
    public Label? caption;
    public Button? exportCsv;
    public Button? exportPng;
    public Label? status;

    private List<TestRecord> _records = new();
    private readonly List<int> _selected = new();

    /// <summary>The results listed, newest first.</summary>
    public IReadOnlyList<TestRecord> Records => _records;

    /// <summary>The selected results' places in <see cref="Records"/>, the first selected first.</summary>
    public IReadOnlyList<int> Selected => _selected;

    /// <summary>The files the last export wrote.</summary>
    public string? LastExport { get; private set; }

    protected override void Awake()
    {
        exportCsv?.OnClick.AddListener(() => Export(csv: true));
        exportPng?.OnClick.AddListener(() => Export(csv: false));
    }

    protected override void OnEnable()
    {
        _records = [.. TestHistory.ReadAll().Reverse()];
        _selected.Clear();
        if (_records.Count > 0)
        {
            _selected.Add(0);
        }

        if (status is not null)
        {
            status.Text = "";
        }

        Rebuild();
    }

    protected override void Update()
    {
        // A language switch while the history is open words it again; the selection stays.
        if (!ReferenceEquals(_shownIn, Application.Language))
        {
            Rebuild();
        }
    }

    /// <summary>Selects the result at <paramref name="index"/> (or unselects it): at most two, the oldest choice gives way.</summary>
    public void Toggle(int index)
    {
        if (!_selected.Remove(index))
        {
            _selected.Add(index);
            if (_selected.Count > 2)
            {
                _selected.RemoveAt(0);
            }
        }

        Rebuild();
    }

    private System.Globalization.CultureInfo? _shownIn;

    private void Rebuild()
    {
        _shownIn = Application.Language;
        if (content is null)
        {
            return;
        }

        foreach (var child in content.Children.ToList())
        {
            child.SceneObject.SetActive(false);
            child.SceneObject.Destroy();
        }

        foreach (var warning in TestHistory.LastWarnings)
        {
            SceneUi.Text(Row("Warning", 90), "Text", LocalText.Format("history_skipped", warning), Vector2.Zero, new(Width, 90), 26, SceneUi.Warning, TextAlignment.MiddleLeft);
        }

        if (_records.Count == 0)
        {
            SceneUi.Text(Row("Empty", 120), "Text", LocalText.Get("history_empty"), Vector2.Zero, new(Width, 120), 36, SceneUi.Muted);
        }

        for (var i = 0; i < _records.Count; i++)
        {
            var index = i;
            var order = _selected.IndexOf(i);
            var row = Row("Result " + i, 100);
            var button = SceneUi.Button(row, "Option", Line(_records[i]), Vector2.Zero, new(Width, 100),
                order == 0 ? SceneUi.Accent : order == 1 ? SceneUi.Good : SceneUi.Track, order >= 0 ? SceneUi.Background : SceneUi.TextColor, 32);
            button.SceneObject.RectTransform!.StretchToParent();
            button.OnClick.AddListener(() => Toggle(index));
        }

        ShowComparison();
        if (exportCsv is not null)
        {
            exportCsv.Interactable = _selected.Count > 0;
        }

        if (exportPng is not null)
        {
            exportPng.Interactable = _selected.Count > 0;
        }
    }

    private void ShowComparison()
    {
        var first = _selected.Count > 0 ? _records[_selected[0]] : null;
        var second = _selected.Count > 1 ? _records[_selected[1]] : null;
        chart?.Show(first?.Levels.Response, second?.Levels.Response, first?.Levels.Unit ?? "");
        if (caption is null)
        {
            return;
        }

        caption.Text = first is null ? LocalText.Get("history_choose")
            : string.Join("\n", new[] { first, second }.Where(r => r is not null).Select((r, i) =>
                (i == 0 ? "1: " : "2: ") + Short(r!) + (r!.Levels.Response is null ? " · " + LocalText.Get("history_no_curve") : "")));
    }

    /// <summary>"24.12. 22:10 · Bass Sweep · 7 · Leq 96.2 dB Z".</summary>
    private static string Line(TestRecord r)
    {
        var w = LevelFormat.Weighting;
        return Short(r) + " · " + r.Score + " · " + LocalText.Format("history_leq", LevelFormat.Level(r.Levels.Leq(w), r.Levels.Calibrated, w))
            + (r.Levels.Overload ? " · " + LocalText.Get("history_overload") : "");
    }

    private static string Short(TestRecord r) =>
        r.Date.ToLocalTime().ToString("g", Application.Language).Replace('\u202F', ' ') + " · " + LocalText.TrackName(r.Track);

    private void Export(bool csv)
    {
        if (_selected.Count == 0)
        {
            return;
        }

        var record = _records[_selected[0]];
        var other = _selected.Count > 1 ? _records[_selected[1]] : null;
        try
        {
            var folder = Path.Combine(AppPaths.DataDirectory, ExportFolder);
            Directory.CreateDirectory(folder);
            var stem = "thumpmeter-" + record.Date.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, stem + (csv ? ".csv" : ".png"));
            var temp = path + ".tmp";
            if (csv)
            {
                File.WriteAllText(temp, record.ToCsv());
            }
            else
            {
                File.WriteAllBytes(temp, ChartPng.Render(record, other));
            }

            File.Move(temp, path, overwrite: true);
            LastExport = path;
            PlatformLog.Info($"History: exported '{path}'");
            if (status is not null)
            {
                status.Text = LocalText.Format("history_exported", path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"History: the export failed: {e.Message}");
            if (status is not null)
            {
                status.Text = LocalText.Format("history_export_failed", e.Message);
            }
        }
    }

    private Transform Row(string name, float height)
    {
        var row = new SceneObject(name, content!, ui: true).RectTransform!;
        row.SizeDelta = new Vector2(Width, height);
        return row;
    }
}
