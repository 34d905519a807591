/*
 * Runs the main scene in a headless host and measures the windows it draws. Look serves the first
 * two tests: for one language and screen size it shows each laid-out window in turn and returns
 * its column state, column scale and smallest drawn text, which the tests hold against limits or
 * compare between sizes. The cabin test drives a host of its own and compares screen rectangles
 * with the middle of the window. Language, default font and localisation are static state, so Look
 * sets them before it creates the host and resets language and localisation when it ends.
 */
using System.Globalization;
using System.Numerics;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Desktop;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Scenes;

/// <summary>The desktop layout: in a window wider than tall the start, result, history, settings, analyser and cabin windows stand in two columns that grow with it.</summary>
public sealed class TwoColumnWindowTests
{
    private static readonly string[] LaidOut = [MainScene.StartWindowId, MainScene.ResultWindowId, MainScene.HistoryWindowId, MainScene.SettingsWindowId, MainScene.AnalyserWindowId, MainScene.CabinWindowId];

    /// <summary>
    /// Lazy, so the font is loaded once, by the first test that needs it, however many hosts the
    /// tests create.
    /// </summary>
    private static readonly Lazy<IFont> WindowFont = new(() => DesktopInfo.LoadFont(AppPaths.ProgramDirectory));

    /// <summary>Per window: whether it stood in two columns, its columns' scale and its smallest text in pixels.</summary>
    private static Dictionary<string, (bool Columns, float Scale, float SmallestPx)> Look(string language, Vector2 screen)
    {
        Localizator.Reset();
        Application.Language = CultureInfo.GetCultureInfo(language);
        try
        {
            Fonts.Default = WindowFont.Value;
            using var host = new HeadlessHost(BuildList.ScenesWithoutTutorial) { ScreenSize = screen };
            host.LoadScene(BuildList.MainIndex);
            host.Step(2);
            var registry = SceneObject.FindFirst<WindowAgregator>()!;
            var seen = new Dictionary<string, (bool, float, float)>();
            foreach (var id in LaidOut)
            {
                registry.SetWindow(id);
                // Measuring waits 0.6 s after the window is shown, because texts that shrink to
                // their box do so in later frames.
                host.RunFor(0.6f);
                var window = registry.SearchWindowInPool(id)!.SceneObject;
                var layout = window.GetComponent<TwoColumnLayout>()!;
                host.Renderer.Build(host.Loop);
                var texts = host.Renderer.List.OfType<TextCommand>().Where(t => t.Text.Trim().Length > 0).ToList();
                // The smaller of the two scales is kept, so a lower limit on it holds for both
                // columns. Blank texts are already filtered out and cannot set the minimum; Min
                // throws on an empty list, so a window that draws no text fails the test instead
                // of passing unmeasured.
                seen[id] = (layout.IsTwoColumns, Math.Min(layout.Scales.Left, layout.Scales.Right), texts.Min(t => t.Size));
                // Hidden before the next window is shown: the draw list is built from the whole
                // loop, and texts left on screen would count towards the next window's minimum.
                window.SetActive(false);
            }

            return seen;
        }
        finally
        {
            // In finally, so that a failed lookup or layout does not leave this language set for
            // the tests that follow.
            Application.Reset();
            Localizator.Reset();
        }
    }

    [Fact]
    public void At_1280_by_720_every_window_stands_in_two_columns_with_no_text_under_12_px_in_every_language()
    {
        // Problems are gathered over all languages and windows and asserted once, so one run lists
        // every window that breaks a limit.
        var problems = new List<string>();
        foreach (var language in EveryWindowTests.Languages)
        {
            foreach (var (id, (columns, _, smallest)) in Look(language, new Vector2(1280, 720)))
            {
                if (!columns)
                {
                    problems.Add($"{language} {id}: one column");
                }

                if (smallest < 12)
                {
                    problems.Add($"{language} {id}: text of {smallest:0.0} px");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_columns_grow_with_the_window_and_a_portrait_window_keeps_one_column()
    {
        var small = Look("en-US", new Vector2(1280, 720));
        var large = Look("en-US", new Vector2(2560, 1440));
        var full = Look("en-US", new Vector2(1920, 1080));
        foreach (var id in LaidOut)
        {
            Assert.True(full[id].Columns, id);
            // Each column is larger than the portrait layout it holds, and its type doubles with the window.
            Assert.True(small[id].Scale > 1, $"{id}: columns at {small[id].Scale} of the portrait size");
            // Width and height both double between the two sizes. The factor 1.9 leaves 5 % for
            // rounding: a smallest text of 12 px at 1280 × 720 must be over 22.8 px at 2560 ×
            // 1440.
            Assert.True(large[id].SmallestPx > small[id].SmallestPx * 1.9f, $"{id}: smallest text {small[id].SmallestPx:0.0} px at 1280 × 720, {large[id].SmallestPx:0.0} px at 2560 × 1440");
        }

        // 540 × 960 is taller than wide, so the same windows must report one column.
        Assert.All(Look("en-US", new Vector2(540, 960)), w => Assert.False(w.Value.Columns, w.Key));
    }

    [Fact]
    public void In_a_landscape_window_the_cabins_controls_stand_left_and_its_plot_and_words_right()
    {
        Fonts.Default = WindowFont.Value;
        using var host = new HeadlessHost(BuildList.ScenesWithoutTutorial) { ScreenSize = new Vector2(1280, 720) };
        host.LoadScene(BuildList.MainIndex);
        host.Step(2);
        var registry = SceneObject.FindFirst<WindowAgregator>()!;
        registry.SetWindow(MainScene.CabinWindowId);
        host.RunFor(0.6f);
        var window = registry.SearchWindowInPool(MainScene.CabinWindowId)!.SceneObject;
        var screen = new Rect(0, 0, 1280, 720);
        foreach (var button in window.GetComponentsInChildren<Button>())
        {
            var r = button.SceneObject.RectTransform!.ScreenRect;
            // 640 is half of the 1280 px width: a button may touch the middle but not cross it,
            // and must lie wholly inside the window.
            Assert.True(r.X >= 0 && r.XMax <= 640 && r.Y >= 0 && r.YMax <= 720, $"{button.SceneObject.Name} at {r}");
        }

        foreach (var name in new[] { "Chart", "Summary", "Verdict" })
        {
            var r = window.Transform.Find(name)!.SceneObject.RectTransform!.ScreenRect;
            // The mirrored rule: these start at or after the middle, so no button checked above
            // can share their area.
            Assert.True(r.X >= 640 && r.XMax <= screen.XMax && r.Y >= 0 && r.YMax <= 720, $"{name} at {r}");
        }
    }
}
