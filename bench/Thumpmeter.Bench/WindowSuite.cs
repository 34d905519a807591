using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Desktop;
using Thumpmeter.Platform.Desktop.Input;
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.Platform.Desktop.Text;
using Thumpmeter.Platform.Desktop.Windowing;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;
using Image = Thumpmeter.Platform.Ui.Image;
using PlatformColor = Thumpmeter.Platform.Rendering.Color;

namespace Thumpmeter.Bench;

/// <summary>
/// Frame time in the real window (uncapped, no vsync) of the busiest screen: 200 panels (half of them
/// rounded) and 50 Chinese, Japanese, Korean and Russian labels built with the interface model and drawn
/// through the render list, against the same rectangles and labels drawn with raylib directly, in the same
/// run. Needs a display (run under xvfb-run on a machine without one). With THUMPMETER_BENCH_PICTURES set
/// to a folder, it also writes a picture of each screen there.
/// </summary>
public sealed class WindowSuite : IBenchSuite
{
    private const int Panels = 200, Labels = 50, FramesPerRound = 60, Rounds = 6;

    private static readonly string[] Texts =
    [
        "低音测试开始", "音量设置", "曲目列表", "麦克风", "汽车音响", "低音テスト", "音量を上げる", "トラック",
        "저음 테스트", "볼륨 설정", "마이크 연결", "Тест басов", "Громкость", "Подключите телефон", "Результат: 8.5",
    ];

    public string Name => "window";

    public void Run()
    {
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Console.Error.WriteLine($"the window suite needs a display ({problem}); run it under xvfb-run");
            return;
        }

        var font = DesktopInfo.LoadFont(AppPaths.ProgramDirectory);
        using var window = DesktopWindow.Open(new WindowOptions { TargetFps = 0, VSync = false, Resizable = false });
        using var backend = new WindowBackend(font) { DrawsEveryFrame = true };
        using var loop = new FrameLoop(new SystemClock());
        Fonts.Default = font;
        UiRuntime.Install(loop, backend);
        loop.InputSource = new WindowInputSource();
        BuildBusiestScreen();
        var bare = new BareScene(font.File);
        try
        {
            Warm.Up(() =>
            {
                loop.RunFrame();
                bare.Draw();
            });

            var ours = new List<double>();
            var direct = new List<double>();
            var oursCpu = new List<double>();
            var directCpu = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                // Alternating blocks, so that drift in the machine's speed falls on both alike.
                Time(ours, oursCpu, loop.RunFrame);
                Time(direct, directCpu, bare.Draw);
            }

            if (Environment.GetEnvironmentVariable("THUMPMETER_BENCH_PICTURES") is { Length: > 0 } folder)
            {
                // Pictures of both screens, to see that they draw the same thing.
                backend.RequestCapture(Path.Combine(folder, "window-busiest.png"));
                loop.RunFrame();
                bare.Draw(Path.Combine(folder, "window-bare-raylib.png"));
            }

            var busiest = Median(ours);
            var overhead = busiest / Median(direct);
            Console.Error.WriteLine($"window: {backend.LastCommandCount} commands a frame, {font.Glyphs.Builds} atlas builds");
            Figures.Add("frame-busiest", busiest, "ms");
            Figures.Add("frame-bare-raylib", Median(direct), "ms");
            Figures.Add("frame-overhead", overhead, "x");
            // The main thread's own CPU time per frame: what the frame costs without the waits for the display.
            Figures.Add("frame-busiest-cpu", Median(oursCpu), "ms");
            Figures.Add("frame-bare-raylib-cpu", Median(directCpu), "ms");
            Figures.Add("frame-overhead-cpu", Median(oursCpu) / Median(directCpu), "x");
        }
        finally
        {
            bare.Dispose();
            Fonts.Reset();
            font.Dispose();
        }
    }

    private static void Time(List<double> wall, List<double> cpu, Action frame)
    {
        for (var i = 0; i < FramesPerRound; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var cpuStart = ThreadCpu.Milliseconds();
            frame();
            cpu.Add(ThreadCpu.Milliseconds() - cpuStart);
            wall.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Where the i-th panel and label go, in window pixels: a grid over the whole 540 × 960 window.</summary>
    private static (Vector2 Position, Vector2 Size) PanelPlace(int i) => (new Vector2(i % 10 * 54 + 2, i / 10 * 48 + 2), new Vector2(50, 44));

    private static Vector2 LabelPlace(int i) => new(i % 5 * 108 + 6, i / 5 * 96 + 20);

    private const float LabelSize = 18;

    private static void BuildBusiestScreen()
    {
        var canvas = new SceneObject("Canvas", ui: true).AddComponent<Canvas>();
        // The canvas is at half scale on a 540 × 960 window: reference units are twice window pixels.
        for (var i = 0; i < Panels; i++)
        {
            var (position, size) = PanelPlace(i);
            var rounded = i % 2 == 0;
            Place(new SceneObject("panel" + i, canvas.Transform, ui: true), position, size).AddComponent<Image>(image =>
            {
                image.Color = new PlatformColor(0.2f + i % 7 * 0.1f, 0.3f, 0.6f, 0.85f);
                image.CornerRadius = rounded ? 16 : 0;
            });
        }

        for (var i = 0; i < Labels; i++)
        {
            Place(new SceneObject("label" + i, canvas.Transform, ui: true), LabelPlace(i), new Vector2(104, 30)).AddComponent<Label>(label =>
            {
                label.Text = Texts[i % Texts.Length];
                label.FontSize = LabelSize * 2;
                label.Wrap = false;
            });
        }
    }

    private static SceneObject Place(SceneObject obj, Vector2 windowPosition, Vector2 windowSize)
    {
        var rt = obj.RectTransform!;
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = windowSize * 2;
        rt.AnchoredPosition = new Vector2(windowPosition.X * 2, -windowPosition.Y * 2);
        return obj;
    }

    /// <summary>The same panels and labels with raylib's own calls and font, as a program without the platform would draw them.</summary>
    private sealed class BareScene : IDisposable
    {
        private readonly Font _font;
        private readonly float _pixelSize;

        public BareScene(FontFile file)
        {
            var codePoints = string.Concat(Texts).EnumerateRunes().Select(r => r.Value).Concat(Enumerable.Range(32, 95)).Distinct().Order().ToArray();
            _pixelSize = LabelSize * (file.Ascender - file.Descender) / file.UnitsPerEm;
            _font = Raylib.LoadFontFromMemory(".ttf", file.Bytes, (int)MathF.Ceiling(_pixelSize), codePoints, codePoints.Length);
        }

        public void Draw() => Draw(null);

        public void Draw(string? picture)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            for (var i = 0; i < Panels; i++)
            {
                var (position, size) = PanelPlace(i);
                var rect = new Rectangle(position, size);
                var color = new Color((byte)((0.2f + i % 7 * 0.1f) * 255), (byte)76, (byte)153, (byte)217);
                if (i % 2 == 0)
                {
                    // The same corner as the backend draws for an 8 px radius: 4 segments.
                    Raylib.DrawRectangleRounded(rect, 16f / 44f, 4, color);
                }
                else
                {
                    Raylib.DrawRectangleRec(rect, color);
                }
            }

            for (var i = 0; i < Labels; i++)
            {
                Raylib.DrawTextEx(_font, Texts[i % Texts.Length], LabelPlace(i), _pixelSize, 0, Color.White);
            }

            if (picture is not null)
            {
                ScreenCapture.Save(picture);
            }

            Raylib.EndDrawing();
        }

        public void Dispose() => Raylib.UnloadFont(_font);
    }
}
