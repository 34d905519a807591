/*
 * Checks by geometry that neighbouring texts and controls do not overlap on screen. The first test
 * opens the start window in a given language, compares the header's items pairwise, then runs a
 * bass test on simulated microphone input until the result window appears and compares the chart's
 * axis labels with its bars. The second compares the console prompt's area with the start window's
 * active buttons. Extent turns a label's layout box into the area its text covers, so that empty
 * space in a wide box does not count as an overlap; Find and Contains serve the same comparisons.
 */
using Thumpmeter.Levels.Views;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Tests.BassTest;
using Thumpmeter.Tracks.BuiltIn;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Scenes;

/// <summary>
/// Texts placed beside others, in every interface language and measured with the window's own font: the start
/// window's header (title, corner links, settings button) and the result chart's threshold label cover nothing.
/// </summary>
public sealed class WindowOverlapTests
{
    public static TheoryData<string> Languages => new() { "en-US", "de-DE", "es-ES", "fr-FR", "it-IT", "pt-PT", "ru-RU", "zh-CN", "ja-JP", "ko-KR" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_header_and_the_chart_axis_labels_cover_nothing(string device)
    {
        Thumpmeter.Localization.Localizator.Reset();
        Application.Language = System.Globalization.CultureInfo.GetCultureInfo(device);
        using var font = Thumpmeter.Platform.Desktop.DesktopInfo.LoadFont(AppContext.BaseDirectory);
        Fonts.Default = font;
        using var log = new LogCapture();
        using var host = new HeadlessHost(BuildList.ScenesWithoutTutorial);
        // The simulated input is set before the scene loads, so the bass test started below has a
        // signal to measure without a real microphone.
        host.Audio.Microphone.Input = new SimulatedCarInput(0);
        host.LoadScene(BuildList.MainIndex);
        // Texts that shrink to their box do so in the frames after they are shown.
        host.RunFor(0.2f);
        var registry = SceneObject.FindFirst<WindowAgregator>()!;
        // Looks the window up anew at each call. The result window is asked for only after the
        // wait below has seen it active.
        SceneObject Window(string id) => registry.SearchWindowInPool(id)!.SceneObject;

        var start = Window(MainScene.StartWindowId);
        // The header: the title, the two corner links and the settings button side by side.
        var header = new[] { "Title", "PrivacyLink", "TermsLink" }.Select(n => (n, Extent(Find<Label>(start, n))))
            .Append(("SettingsButton", Find<Button>(start, "SettingsButton").SceneObject.RectTransform!.ScreenRect)).ToArray();
        for (var i = 0; i < header.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never an item with itself: four items
            // give six pairs.
            for (var j = i + 1; j < header.Length; j++)
            {
                Assert.False(header[i].Item2.Overlaps(header[j].Item2), $"{header[i].Item1} {header[i].Item2} covers {header[j].Item1} {header[j].Item2} in {device}");
            }
        }

        var controller = BassTesterController.Instance!;
        // Single throws unless exactly one clip bears the name, so a renamed or doubled track
        // stops the test here.
        controller.ChangeCurrentTrack(controller.clips.Single(c => c.Name == TrackGenerator.BassBeat));
        controller.StartTest();
        // The pattern also covers a window the pool does not return yet: null does not match, and
        // the wait goes on. If the result is not active within the limit of 45, RunUntil's false
        // fails the test.
        Assert.True(host.RunUntil(() => registry.SearchWindowInPool(MainScene.ResultWindowId)?.SceneObject is { ActiveSelf: true }, 45f));
        host.RunFor(0.2f);
        var result = Window(MainScene.ResultWindowId);
        var chart = result.GetComponentInChildren<SegmentChart>()!;
        // Makes the label checks meaningful: at least one bar must rise above the threshold, since
        // a chart of low bars could leave the labels clear whatever their place.
        Assert.Contains(chart.Bars, b => b.Peak > controller.goodBassThreshold);
        // The dB axis's labels stand where the threshold's label stood without the meter: right of the bars.
        foreach (var name in new[] { "Level 0", "Level 1", "Level 2" })
        {
            var label = Extent(Find<Label>(result, "Chart/Plot/" + name));
            // Inactive bar images are left out, since they are not shown and their rectangles say
            // nothing about what a label covers.
            foreach (var bar in chart.BarImages.Where(b => b.SceneObject.ActiveSelf))
            {
                Assert.False(label.Overlaps(bar.RectTransform!.ScreenRect), $"the axis label {name} {label} covers {bar.Name} in {device}");
            }

            Assert.True(Contains(Find<Image>(result, "Chart").RectTransform!.ScreenRect, label), $"the axis label {name} {label} leaves the chart in {device}");
        }
    }

    /// <summary>
    /// Throws with the type, path and window name when the object or its component is missing, so a
    /// renamed child reads as such and not as a null reference.
    /// </summary>
    private static T Find<T>(SceneObject window, string path) where T : Component =>
        window.Transform.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} {path} in {window.Name}");

    /// <summary>
    /// Edges count as inside: a label that ends exactly at the chart's border passes.
    /// </summary>
    private static bool Contains(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;

    /// <summary>Where the label's text is drawn, in window pixels: its box narrowed to the text's width on the side it is aligned to.</summary>
    [Fact]
    public void The_console_code_prompt_covers_no_button_or_link_of_the_start_window()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost(BuildList.ScenesWithoutTutorial);
        host.LoadScene(BuildList.MainIndex);
        host.RunFor(0.2f);
        var start = SceneObject.FindFirst<WindowAgregator>()!.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;
        // The area is computed from the current screen size, so the host must exist and the scene
        // must have run before this call.
        var (x, y, width, height) = Thumpmeter.App.PlixLoggerConsole.PromptArea(Screen.Width, Screen.Height);
        var prompt = new Rect(x, y, width, height);

        var clickable = start.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        // Guards against an empty pass: if the links were not found as active buttons, the loop
        // below would have nothing to compare.
        Assert.Contains(clickable, b => b.SceneObject.Name == "PrivacyLink");
        foreach (var button in clickable)
        {
            var rect = button.SceneObject.RectTransform!.ScreenRect;
            Assert.False(prompt.Overlaps(rect), $"the prompt {prompt} covers {button.SceneObject.Name} {rect}");
        }
    }

    /// <summary>
    /// Gives the area the label's text covers in window pixels, from its box, preferred size and
    /// alignment. With a box 200 px wide on screen, 100 units wide in layout and a preferred width
    /// of 60, the scale is 2 and the text 120 px wide: it starts at the left edge, 120 px before
    /// the right edge, or 60 px left of the centre.
    /// </summary>
    private static Rect Extent(Label label)
    {
        var box = label.RectTransform!.ScreenRect;
        var scale = box.Width / label.RectTransform.Rect.Width;
        // Capped at the box, because a preferred size can exceed it when the text wraps or
        // shrinks.
        var width = Math.Min(box.Width, label.PreferredSize.X * scale);
        var x = label.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => box.XMin,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => box.XMax - width,
            _ => box.Center.X - width / 2,
        };
        var height = Math.Min(box.Height, label.PreferredSize.Y * scale);
        // The height is centred in the box for every alignment; only the horizontal place follows
        // the label's setting.
        return new Rect(x, box.Center.Y - height / 2, width, height);
    }
}
