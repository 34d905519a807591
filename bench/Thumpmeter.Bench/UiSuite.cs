using System.Diagnostics;
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.ImmediateGui;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Bench;

/// <summary>
/// Building the render list for a busy screen: 60 tiles in three columns, all on screen, each a tile object
/// with a background, an icon, a button and a level bar (300 elements), plus a label per tile (60, with a
/// colour tag), in a scroll view under a canvas group. "render-list-300" is the list alone; "ui-frame-300" a whole headless frame with
/// pointer routing and a layout group placing the rows; "gui-frame" a headless frame of the immediate-mode GUI pass drawing
/// a debug window (laid-out rows of labels and buttons, a text field, a scroll view) and a few loose controls. The "-alloc"
/// figures are bytes allocated per list or frame once the screen stands still (goal 0).
/// </summary>
public sealed class UiSuite : IBenchSuite
{
    private const int Rows = 60;
    private const int Measured = 2_000;

    public string Name => "ui";

    public void Run()
    {
        using var host = new HeadlessHost();
        var commands = BuildScreen(withLayout: false);
        host.Step();
        var (ms, bytes) = Measure(() => host.Renderer.Build(host.Loop));
        Console.WriteLine($"ui: {host.Renderer.List.Count} commands per list ({commands} elements)");
        Figures.Add("render-list-300", ms, "ms");
        Figures.Add("render-list-300-alloc", bytes, "bytes-per-list");

        foreach (var canvas in UiRuntime.Current.SortedCanvases().ToList())
        {
            canvas.SceneObject.Destroy();
        }

        host.Step();
        BuildScreen(withLayout: true);
        host.Input.MoveTo(new Vector2(270, 480));
        host.Step();
        var (frameMs, frameBytes) = Measure(() => host.Step());
        Figures.Add("ui-frame-300", frameMs, "ms");
        Figures.Add("ui-frame-300-alloc", frameBytes, "bytes-per-frame");

        foreach (var canvas in UiRuntime.Current.SortedCanvases().ToList())
        {
            canvas.SceneObject.Destroy();
        }

        new SceneObject("debug window").AddComponent<DebugWindow>();
        host.Input.MoveTo(new Vector2(120, 150));
        host.Step();
        var (guiMs, guiBytes) = Measure(() => host.Step());
        Console.WriteLine($"ui: {host.Renderer.List.Count} commands in the GUI frame");
        Figures.Add("gui-frame", guiMs, "ms");
        Figures.Add("gui-frame-alloc", guiBytes, "bytes-per-frame");
    }

    /// <summary>A debug window as a scene would draw one each frame, its strings and delegate made once.</summary>
    private sealed class DebugWindow : Component
    {
        private readonly string[] _names = Enumerable.Range(0, 20).Select(i => $"Channel {i} <color=#80FF80>ok</color>").ToArray();
        private readonly string[] _lines = Enumerable.Range(0, 30).Select(i => "log line " + i).ToArray();
        private readonly GuiContent _help = new("?", "what the numbers mean");
        private readonly Action<int> _drawWindow;
        private Rect _window = new(10, 10, 420, 700);
        private Vector2 _scroll;
        private string _filter = "bass";
        private bool _verbose;

        public DebugWindow() => _drawWindow = DrawWindow;

        protected internal override void OnGui()
        {
            _window = Gui.Window(1, _window, _drawWindow, "Diagnostics");
            Gui.Label(new Rect(440, 10, 90, 40), "<b>60</b> fps");
            Gui.Button(new Rect(440, 60, 40, 30), _help);
        }

        private void DrawWindow(int id)
        {
            for (var i = 0; i < _names.Length; i++)
            {
                GuiLayout.BeginHorizontal();
                GuiLayout.Label(_names[i], GuiOption.Width(220));
                GuiLayout.Button("reset", GuiOption.Width(80));
                GuiLayout.EndHorizontal();
            }

            _filter = GuiLayout.TextField(_filter, 20);
            _verbose = GuiLayout.Toggle(_verbose, "verbose");
            _scroll = GuiLayout.BeginScrollView(_scroll, GuiOption.Expand());
            for (var i = 0; i < _lines.Length; i++)
            {
                GuiLayout.Label(_lines[i]);
            }

            GuiLayout.EndScrollView();
            Gui.DragWindow(new Rect(0, 0, 10000, 20));
        }
    }

    private static int BuildScreen(bool withLayout)
    {
        var canvas = new SceneObject("Canvas", ui: true).AddComponent<Canvas>();
        var group = new SceneObject("group", canvas.Transform, ui: true);
        group.RectTransform!.StretchToParent();
        group.AddComponent<CanvasGroup>(g => g.Alpha = 0.9f);
        var view = new SceneObject("view", group.Transform, ui: true);
        view.RectTransform!.StretchToParent();
        view.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.1f, 0.1f));
        var content = new SceneObject("content", view.Transform, ui: true).RectTransform!;
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, Rows / 3 * 95);
        view.AddComponent<ScrollView>(s => s.Content = content);
        if (withLayout)
        {
            content.SceneObject.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 5; g.ChildControlHeight = false; g.ChildControlWidth = false; });
            content.SceneObject.AddComponent<ContentSizeFitter>();
        }

        var texture = Texture2D.Solid(8, 8, Color.White, "icon");
        var elements = 0;
        for (var i = 0; i < Rows; i++)
        {
            var row = Element("tile" + i, content, new Vector2(0.5f, 1), new Vector2(340, 90), new Vector2((i % 3 - 1) * 350, -(i / 3) * 95 - 45));
            var background = Element("bg", row, new Vector2(0.5f), new Vector2(340, 90), Vector2.Zero);
            background.SceneObject.AddComponent<Image>(im => { im.Color = new Color(0.2f, 0.2f, 0.25f); im.CornerRadius = 12; });
            var icon = Element("icon", row, new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(40, 0));
            icon.SceneObject.AddComponent<Image>(im => im.Texture = texture);
            var button = Element("button", row, new Vector2(1, 0.5f), new Vector2(60, 60), new Vector2(-40, 0));
            button.SceneObject.AddComponent<Image>();
            button.SceneObject.AddComponent<Button>();
            var bar = Element("bar", row, new Vector2(0.5f, 0), new Vector2(300, 8), new Vector2(0, 8));
            bar.SceneObject.AddComponent<Image>(im => { im.Type = ImageType.Filled; im.FillAmount = (i % 10) / 10f; im.Color = Color.Green; });
            var label = Element("label", row, new Vector2(0.5f), new Vector2(200, 70), new Vector2(0, 4));
            label.SceneObject.AddComponent<Label>(l =>
            {
                l.Text = $"Track {i} <color=#FFC000>bass</color> {i * 3 % 100} %";
                l.FontSize = 22;
                l.Alignment = Thumpmeter.Platform.Text.TextAlignment.MiddleLeft;
            });
            elements += 5;
        }

        return elements;
    }

    /// <summary>An element anchored at one point, of <paramref name="size"/>, placed by <paramref name="position"/> from that point.</summary>
    internal static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = new SceneObject(name, parent, ui: true).RectTransform!;
        rt.SetAnchors(anchor, anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>Median time per call in milliseconds over batches, and bytes allocated per call.</summary>
    private static (double Ms, double Bytes) Measure(Action action)
    {
        Warm.Up(action);
        const int batch = 20;
        var samples = new List<double>(Measured / batch);
        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var b = 0; b < Measured / batch; b++)
        {
            watch.Restart();
            for (var i = 0; i < batch; i++)
            {
                action();
            }

            watch.Stop();
            samples.Add(watch.Elapsed.TotalMilliseconds / batch);
        }

        var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Measured;
        samples.Sort();
        return (samples[samples.Count / 2], bytes);
    }
}
