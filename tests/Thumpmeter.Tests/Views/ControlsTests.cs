/*
 * Drives small UI controls in a headless host and checks what they do to the scene, the log and
 * the URL opener. Most tests build elements under a canvas, step the host so the new components
 * take part in a frame, send a click, press or drag, and then compare the result. The link test
 * also replaces process-wide state (the URL handler, the program directory and the loaded link
 * settings), so it puts each back in a finally block.
 */
using Thumpmeter.Config;
using Thumpmeter.Platform.Net;
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Views;

public class ControlsTests
{
    private static SceneObject Canvas()
    {
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    [Fact]
    public void Link_buttons_open_the_configured_pages_and_refuse_an_unconfigured_one()
    {
        var opened = new List<string>();
        var previous = UrlOpener.Handler;
        // Records each address and reports success, so clicking a button opens no real page.
        UrlOpener.Handler = uri => { opened.Add(uri.OriginalString); return true; };
        using var log = new LogCapture();
        try
        {
            using var host = new HeadlessHost();
            LinkSettings.Reload();
            var canvas = Canvas();
            var privacy = UiBuild.Button<OpenUrlButton>(canvas.Transform, "Privacy", new Vector2(0, 300));
            // Only this button sets urlType; the other relies on the default, which must lead to
            // the privacy page. At y 300 and -300 the 100-unit-high buttons do not overlap, so
            // each click hits one of them.
            var terms = UiBuild.Button<OpenUrlButton>(canvas.Transform, "Terms", new Vector2(0, -300), b => b.urlType = OpenUrlButton.UrlType.TOS);
            host.Step();
            host.Click(UiBuild.Centre(privacy.SceneObject));
            host.Click(UiBuild.Centre(terms.SceneObject));
            Assert.Equal([OpenUrlButton.PRIVACY_URL, OpenUrlButton.TOS_URL], opened);
            Assert.All(opened, url => Assert.StartsWith("https://", url));

            var shipped = AppPaths.ProgramDirectory;
            // The test writes no settings file under this directory, so the reload leaves the
            // terms button without an address. The press must then log an error and leave the
            // count at the two earlier openings.
            AppPaths.ProgramDirectory = host.DataDirectory;
            try
            {
                LinkSettings.Reload();
                terms.Button!.Press();
                Assert.Equal(2, opened.Count);
                Assert.Contains(log.Texts(LogType.Error), e => e.Contains("terms-of-service page cannot be opened"));
            }
            finally
            {
                // The directory goes back before the reload, because Reload reads from whichever
                // directory is current.
                AppPaths.ProgramDirectory = shipped;
                LinkSettings.Reload();
            }
        }
        finally
        {
            UrlOpener.Handler = previous;
        }
    }

    /// <summary>
    /// The button toggles on the content's current Y: 0 and 99 go to 640, the height given to the
    /// terms view, while 100 and 640 return to 0. X stays at 12 throughout.
    /// </summary>
    [Theory]
    [InlineData(0f, 640f)]
    [InlineData(99f, 640f)]
    [InlineData(100f, 0f)]
    [InlineData(640f, 0f)]
    public void Terms_button_scrolls_the_section_into_view_and_back(float contentY, float expectedY)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var content = new SceneObject("Content", canvas.Transform, ui: true).RectTransform!;
        content.AnchoredPosition = new Vector2(12, contentY);
        var termsView = new SceneObject("Terms", content, ui: true).RectTransform!;
        termsView.SizeDelta = new Vector2(900, 640);
        var button = UiBuild.Button<OpenTermsButton>(canvas.Transform, "ShowTerms", Vector2.Zero, b =>
        {
            b.contentRectTransform = content;
            b.termsView = termsView;
        });
        host.Step();
        button.Button!.Press();
        Assert.Equal(new Vector2(12, expectedY), content.AnchoredPosition);
    }

    [Fact]
    public void Dragging_an_element_that_captures_drags_scrolls_the_enclosing_list()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var viewObject = UiBuild.Element(canvas.Transform, "List", Vector2.Zero, new Vector2(1080, 1200));
        var content = new SceneObject("Content", viewObject.Transform, ui: true).RectTransform!;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(1080, 4000);
        // Without inertia the content stays where the drag left it, so the step after release
        // cannot shift the measured position.
        var scroll = viewObject.AddComponent<ScrollView>(s => { s.Content = content; s.Inertia = false; });
        var row = UiBuild.Element(content, "Row", new Vector2(0, -300));
        row.RectTransform!.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        row.AddComponent<InputTranslator>(t => t.scrollRect = scroll);
        host.Step();

        var start = content.AnchoredPosition.Y;
        var at = UiBuild.Centre(row);
        host.Input.PointerDown(at);
        host.Step();
        // The first 50-pixel move only starts the drag; the second one scrolls. Lowering the
        // pointer's Y raises the content's Y.
        host.Input.MoveTo(at - new Vector2(0, 50));
        host.Step();
        Assert.True(scroll.IsDragging);
        host.Input.MoveTo(at - new Vector2(0, 100));
        host.Step();
        host.Input.PointerUp();
        host.Step();
        Assert.False(scroll.IsDragging);
        // The list follows the pointer from where the drag began: 50 window pixels, 100 canvas units.
        Assert.Equal(start + 100f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Event_on_enable_fires_each_time_the_object_shows()
    {
        using var host = new HeadlessHost();
        var shown = 0;
        var obj = new SceneObject("Banner");
        // The listener is attached in the initializer, which runs before the component is enabled,
        // so adding it to an active object counts as the first showing and reactivation as the
        // second.
        obj.AddComponent<EventOnEnable>(e => { e.eventOnEnable = new SceneEvent(); e.eventOnEnable.AddListener(() => shown++); });
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(2, shown);
        // With no event assigned, enabling must simply not throw.
        new SceneObject("Unbound").AddComponent<EventOnEnable>();
    }

    [Fact]
    public void Escape_marker_without_its_window_is_reported_when_validated()
    {
        using var scene = new WindowScene(["A"]);
        var marker = scene.Get("A").SceneObject.AddComponent<EscapeButton>();
        marker.OnValidate();
        Assert.Equal(["Не назначен экземпляр окна для Escape компонента"], scene.Errors);
        marker.window = scene.Get("A");
        marker.OnValidate();
        // Still one error in total: the second validation, with the window assigned, added none.
        Assert.Single(scene.Errors);
    }
}
