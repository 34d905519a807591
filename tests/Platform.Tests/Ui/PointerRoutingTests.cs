/*
 * Checks which UI element receives a press, release, click or drag when elements overlap, sit
 * under a canvas group or lie on separate canvases. Each test opens a HeadlessHost, builds a scene
 * with UiScene, attaches listeners that write to a list or counter, steps once, and then feeds
 * pointer input in window pixels. Sizes are in canvas units, two to a pixel, so a 200-unit button
 * covers 100 pixels. The assertions compare the recorded entries in order, so they pin both the
 * receiver and the sequence of callbacks. Probe and DragProbe record the raw handler calls that a
 * Button's click event does not show.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.Tests.Ui;

public class PointerRoutingTests
{
    /// <summary>
    /// Middle of the 540 × 960 pixel window, where elements built with UiScene's default anchor and
    /// position are centred.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void Click_reaches_the_top_most_of_overlapping_siblings()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var below = UiScene.Button("below", canvas.Transform, new Vector2(400, 400));
        var above = UiScene.Button("above", canvas.Transform, new Vector2(200, 200));
        var clicks = new List<string>();
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add("above"));
        host.Step();

        host.Click(Centre); // both cover it; "above" is the later sibling
        host.Click(Centre - new Vector2(80, 0)); // 160 units left: only the 400-wide "below"

        Assert.Equal(["above", "below"], clicks);
    }

    /// <summary>
    /// The group sits on a panel without an Image, and "above" is its child, so the flags act on a
    /// descendant. An empty expected string means neither listener ran: the click must not fall
    /// through to "below" when the group blocks but is not interactable.
    /// </summary>
    [Theory]
    [InlineData(true, true, "above")] // a plain group changes nothing
    [InlineData(false, true, "below")] // not blocking: the pointer passes through
    [InlineData(true, false, "")] // blocking but not interactable: it swallows the click
    public void Canvas_group_decides_whether_the_element_under_it_takes_the_pointer(bool blocks, bool interactable, string expected)
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var below = UiScene.Button("below", canvas.Transform, new Vector2(400, 400));
        var panel = UiScene.Element("panel", canvas.Transform, new Vector2(400, 400));
        panel.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = blocks; g.Interactable = interactable; });
        var above = UiScene.Button("above", panel.Transform, new Vector2(200, 200));
        var clicks = new List<string>();
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add("above"));
        host.Step();

        host.Click(Centre);

        Assert.Equal(expected, string.Join(",", clicks));
    }

    /// <summary>
    /// "top" is created first, so creation order alone would put "bottom" over it. Changing its
    /// order from 5 to -1 places it below the other canvas's 0, and the second click at the same
    /// pixel must then reach "bottom".
    /// </summary>
    [Fact]
    public void Higher_sort_order_canvas_is_on_top_whatever_the_creation_order()
    {
        using var host = new HeadlessHost();
        var top = UiScene.Canvas("top", sortOrder: 5);
        var bottom = UiScene.Canvas("bottom", sortOrder: 0);
        var clicks = new List<string>();
        UiScene.Button("top", top.Transform, new Vector2(200, 200)).OnClick.AddListener(() => clicks.Add("top"));
        UiScene.Button("bottom", bottom.Transform, new Vector2(200, 200)).OnClick.AddListener(() => clicks.Add("bottom"));
        host.Step();

        host.Click(Centre);
        top.SortOrder = -1;
        host.Click(Centre);

        Assert.Equal(["top", "bottom"], clicks);
    }

    [Fact]
    public void Press_goes_to_the_nearest_handler_above_the_hit_and_release_elsewhere_is_no_click()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var button = UiScene.Button("button", canvas.Transform, new Vector2(300, 300));
        UiScene.Image("icon", button.Transform, new Vector2(100, 100)); // the hit: a raycast target without handlers
        var log = new List<string>();
        // The probe shares the button's object and the same log as its click listener, so one list
        // shows that down and up both come before click.
        button.SceneObject.AddComponent<Probe>(p => p.Log = log);
        button.OnClick.AddListener(() => log.Add("click"));
        host.Step();

        host.Click(Centre);
        Assert.Equal(["down", "up", "click"], log);

        log.Clear();
        // The button spans x 195..345 and y 405..555 in pixels, so (20,20) is well outside it. The
        // move and the release are queued without a step between them, and "up" must still reach
        // the pressed button although the pointer has left it.
        host.Input.PointerDown(Centre);
        host.Step();
        host.Input.MoveTo(new Vector2(20, 20));
        host.Input.PointerUp();
        host.Step();
        Assert.Equal(["down", "up"], log);
    }

    [Fact]
    public void Transparent_image_still_takes_taps_but_an_inactive_one_does_not()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var button = UiScene.Button("hidden tap target", canvas.Transform, new Vector2(200, 200));
        // Alpha 0 makes the image invisible, yet it must stay a pointer target. The first click
        // therefore counts and the one after SetActive(false) does not, which leaves the counter
        // at 1.
        button.SceneObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();

        host.Click(Centre);
        button.SceneObject.SetActive(false);
        host.Click(Centre);

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Begin and the first drag come from the same step, once the threshold is passed. The first
    /// delta is measured from the last pointer position, not from the press: 420 - 275 = 145,
    /// although the pointer is 150 pixels from where it went down. The press position stays
    /// (270,480) throughout.
    /// </summary>
    [Fact]
    public void Drag_callbacks_go_to_the_pressed_element_with_positions_and_deltas()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var source = UiScene.Image("source", canvas.Transform, new Vector2(200, 200));
        var log = new List<string>();
        source.SceneObject.AddComponent<DragProbe>(p => p.Log = log);
        host.Step();

        host.Input.PointerDown(Centre);
        host.Step();
        host.Input.MoveTo(Centre + new Vector2(5, 0)); // under the threshold: no drag yet
        host.Step();
        host.Input.MoveTo(Centre + new Vector2(150, 40)); // far outside the element: still its drag
        host.Step();
        host.Input.MoveTo(Centre + new Vector2(160, 40));
        host.Step();
        host.Input.PointerUp();
        host.Step();

        Assert.Equal(
            ["begin (420,520) press (270,480)", "drag (420,520) delta (145,40)", "drag (430,520) delta (10,0)", "end (430,520)"],
            log);
    }

    /// <summary>
    /// Log is replaced by the test's own list when the component is added, so entries from the
    /// probe and from other listeners interleave in call order.
    /// </summary>
    private sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Log { get; set; } = new();

        public void OnPointerDown(PointerEventData eventData) => Log.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Log.Add("up");
    }

    internal sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; set; } = new();

        public void OnBeginDrag(PointerEventData e) => Log.Add($"begin {P(e.Position)} press {P(e.PressPosition)}");

        public void OnDrag(PointerEventData e) => Log.Add($"drag {P(e.Position)} delta {P(e.Delta)}");

        public void OnEndDrag(PointerEventData e) => Log.Add($"end {P(e.Position)}");

        /// <summary>
        /// Rounds to whole pixels and formats with the invariant culture, so the expected strings
        /// match on a machine with any regional settings.
        /// </summary>
        private static string P(Vector2 v) => FormattableString.Invariant($"({v.X:0},{v.Y:0})");
    }
}
