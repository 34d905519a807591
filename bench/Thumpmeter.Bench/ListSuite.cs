using System.Diagnostics;
using System.Numerics;
using Thumpmeter.Host;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.App;
using Thumpmeter.Scenes;
using Thumpmeter.Tracks;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Bench;

/// <summary>
/// A long track list: a scroll view whose content is a column laid out by a layout group and sized by a fitter,
/// each row like the track list's (background, name label, play and delete buttons, check mark), with the
/// pointer moving over it. Whole headless frames (input routing, layout, render list) at 300 and 3000 rows,
/// standing still ("list-*-frame") and scrolling ("list-*-scroll"); "list-growth" is the 3000-row frame over the
/// 300-row one (1 when the cost follows the visible rows, 10 when it follows all rows). Floor: the same frame
/// with an empty canvas ("list-floor-frame"). Then the program's own track list window in the main scene, with
/// 3000 tracks imported into its data folder: the frame with the list open, the pointer moving and the list
/// scrolling ("list-window-3000-frame"), and the main scene's start with those tracks stored
/// ("list-window-3000-start", ms to the first frame with every row listed); and the command line's import of those
/// tracks, per track ("import-3000-per-track"), over the import of a tenth of them ("import-growth", 1 when an
/// import costs the same per track whatever its size).
/// </summary>
public sealed class ListSuite : IBenchSuite
{
    private const int Measured = 400;

    public string Name => "list";

    public void Run()
    {
        var floor = Frame(0, scroll: false);
        var still300 = Frame(300, scroll: false);
        var still3000 = Frame(3000, scroll: false);
        var scroll300 = Frame(300, scroll: true);
        var scroll3000 = Frame(3000, scroll: true);
        Figures.Add("list-floor-frame", floor, "ms");
        Figures.Add("list-300-frame", still300, "ms");
        Figures.Add("list-3000-frame", still3000, "ms");
        Figures.Add("list-300-scroll", scroll300, "ms");
        Figures.Add("list-3000-scroll", scroll3000, "ms");
        Figures.Add("list-growth", still3000 / still300, "x");
        Window(3000);
    }

    private static void Window(int tracks)
    {
        var folder = Directory.CreateTempSubdirectory("thumpmeter-bench-list").FullName;
        try
        {
            var sources = Directory.CreateDirectory(Path.Combine(folder, "sources")).FullName;
            var first = Path.Combine(sources, "Track 0000.wav");
            AudioSuite.WriteWav(first, AudioSuite.Music(22050, 1, 0.2));
            var files = new List<string> { first };
            for (var i = 1; i < tracks; i++)
            {
                var path = Path.Combine(sources, $"Track {i:0000}.wav");
                File.Copy(first, path);
                files.Add(path);
            }

            // The command line's import of the files, per track: 1 ms-ish whatever the count when the catalogue is
            // written once per import, growing with the count when it is written per track.
            double Import(string data, List<string> paths)
            {
                using var _ = new HeadlessHost(dataDirectory: data);
                var watch = Stopwatch.StartNew();
                CommandLineImport.Run(paths, TextWriter.Null);
                return watch.Elapsed.TotalMilliseconds / paths.Count;
            }

            var few = Import(Path.Combine(folder, "data-few"), files.Take(tracks / 10).ToList());
            var data = Path.Combine(folder, "data");
            var many = Import(data, files);
            Console.WriteLine($"list: imported {tracks / 10} tracks in {few:0.###} ms each, {tracks} in {many:0.###} ms each");
            Figures.Add($"import-{tracks}-per-track", many, "ms");
            Figures.Add("import-growth", many / few, "x");

            var start = Stopwatch.StartNew();
            using var host = new HeadlessHost([MainScene.DefinitionWithoutTutorial], data);
            List<TrackButton> Rows(SceneObject list) => list.GetComponentsInChildren<TrackButton>(includeInactive: true).Where(b => b.IsAlive).ToList();
            var registry = SceneObject.FindFirst<WindowAgregator>()!;
            if (!host.RunUntilRealtime(() => registry.SearchWindowInPool(MainScene.TrackListWindowId) is { } w && Rows(w.SceneObject).Count >= tracks, 120))
            {
                Console.WriteLine($"list: the track list did not list {tracks} stored tracks; no window figures");
                return;
            }

            var started = start.Elapsed.TotalMilliseconds;
            var startWindow = registry.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;
            host.Step();
            host.Click(startWindow.Transform.Find("TrackPanel/ChooseTrack")!.SceneObject.RectTransform!.ScreenRect.Center);
            host.Step();
            var list = registry.SearchWindowInPool(MainScene.TrackListWindowId)!.SceneObject;
            var view = list.GetComponentInChildren<ScrollView>();
            if (!list.ActiveSelf || view is null)
            {
                Console.WriteLine("list: the track list window did not open; no window figures");
                return;
            }

            var frame = 0;
            void Step()
            {
                frame++;
                host.Input.MoveTo(new Vector2(100 + frame % 200, 300 + frame % 300));
                view.VerticalNormalizedPosition = 0.5f + 0.4f * MathF.Sin(frame * 0.01f);
                host.Step();
            }

            Warm.Up(Step);
            var times = new List<double>();
            var watch = new Stopwatch();
            for (var round = 0; round < Measured / 20; round++)
            {
                watch.Restart();
                for (var i = 0; i < 20; i++)
                {
                    Step();
                }

                watch.Stop();
                times.Add(watch.Elapsed.TotalMilliseconds / 20);
            }

            times.Sort();
            Console.WriteLine($"list: the track list window with {tracks} imported tracks: {host.Renderer.ElementsVisited} elements visited; listed at start in {started:0} ms");
            Figures.Add($"list-window-{tracks}-frame", times[times.Count / 2], "ms");
            Figures.Add($"list-window-{tracks}-start", started, "ms");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static double Frame(int rows, bool scroll)
    {
        using var host = new HeadlessHost();
        var view = Build(rows);
        host.Step();
        var frame = 0;
        void Step()
        {
            frame++;
            host.Input.MoveTo(new Vector2(100 + frame % 200, 300 + frame % 300));
            if (scroll && view is not null)
            {
                view.VerticalNormalizedPosition = 0.5f + 0.4f * MathF.Sin(frame * 0.01f);
            }

            host.Step();
        }

        Warm.Up(Step);
        var times = new List<double>();
        var watch = new Stopwatch();
        for (var round = 0; round < Measured / 20; round++)
        {
            watch.Restart();
            for (var i = 0; i < 20; i++)
            {
                Step();
            }

            watch.Stop();
            times.Add(watch.Elapsed.TotalMilliseconds / 20);
        }

        times.Sort();
        Console.WriteLine($"list: {rows} rows{(scroll ? ", scrolling" : "")}: {host.Renderer.ElementsVisited} elements visited, {UiRuntime.Current.LayoutPasses} layout passes in {frame + 1} frames");
        return times[times.Count / 2];
    }

    private static ScrollView? Build(int rows)
    {
        var canvas = new SceneObject("Canvas", ui: true).AddComponent<Canvas>();
        if (rows == 0)
        {
            return null;
        }

        var view = new SceneObject("view", canvas.Transform, ui: true);
        view.RectTransform!.StretchToParent();
        view.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.1f, 0.1f));
        var content = new SceneObject("content", view.Transform, ui: true).RectTransform!;
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SceneObject.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 8; g.ChildControlHeight = false; g.ChildForceExpandWidth = true; });
        content.SceneObject.AddComponent<ContentSizeFitter>();
        var scroll = view.AddComponent<ScrollView>(s => { s.Content = content; s.Inertia = false; });
        for (var i = 0; i < rows; i++)
        {
            var row = UiSuite.Element("row" + i, content, new Vector2(0.5f), new Vector2(1000, 140), Vector2.Zero);
            row.SceneObject.AddComponent<Image>(im => { im.Color = new Color(0.2f, 0.2f, 0.25f); im.CornerRadius = 16; });
            UiSuite.Element("name", row, new Vector2(0, 0.5f), new Vector2(600, 100), new Vector2(340, 0)).SceneObject
                .AddComponent<Label>(l => { l.Text = $"User track {i}"; l.FontSize = 44; l.RaycastTarget = false; });
            var play = UiSuite.Element("play", row, new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-200, 0));
            play.SceneObject.AddComponent<Image>();
            play.SceneObject.AddComponent<Button>();
            var delete = UiSuite.Element("delete", row, new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-70, 0));
            delete.SceneObject.AddComponent<Image>(im => im.Color = Color.Red);
            delete.SceneObject.AddComponent<Button>();
            var check = UiSuite.Element("check", row, new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(50, 0));
            check.SceneObject.AddComponent<Image>(im => im.Color = Color.Green);
            check.SceneObject.SetActive(i == 3);
        }

        return scroll;
    }
}
