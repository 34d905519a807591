using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.Tests.Ui;

public class ScrollViewTests
{
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>A 600 × 400 viewport (x 120..420, y 380..580 px) over a 1200 units tall content list.</summary>
    private static ScrollView Build(HeadlessHost host, out RectTransform content)
    {
        var canvas = UiScene.Canvas();
        var view = UiScene.Image("view", canvas.Transform, new Vector2(600, 400));
        var list = new SceneObject("content", view.Transform, ui: true).RectTransform!;
        list.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        list.Pivot = new Vector2(0.5f, 1);
        list.SizeDelta = new Vector2(0, 1200);
        content = list;
        var scroll = view.SceneObject.AddComponent<ScrollView>(s => { s.Content = list; s.Inertia = false; });
        host.Step();
        return scroll;
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, passes the 10 px drag threshold (where the list starts following),
    /// then moves by <paramref name="to"/> − <paramref name="from"/> more and releases.
    /// </summary>
    private static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 4)
    {
        var threshold = Vector2.Normalize(to - from) * 10f;
        host.Input.PointerDown(from);
        host.Step();
        host.Input.MoveTo(from + threshold);
        host.Step();
        for (var i = 1; i <= steps; i++)
        {
            host.Input.MoveTo(Vector2.Lerp(from, to, (float)i / steps) + threshold);
            host.Step();
        }

        host.Input.PointerUp();
        host.Step();
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_stops_at_the_ends()
    {
        using var host = new HeadlessHost();
        var scroll = Build(host, out var content);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        Drag(host, new Vector2(270, 560), new Vector2(270, 460)); // up by 100 px = 200 units
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 3);

        Drag(host, new Vector2(270, 560), new Vector2(270, 390));
        Drag(host, new Vector2(270, 560), new Vector2(270, 390));
        Drag(host, new Vector2(270, 560), new Vector2(270, 390));
        Assert.Equal(800f, content.AnchoredPosition.Y, 3); // content bottom on the viewport bottom
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        host.Input.Wheel(2);
        host.Input.MoveTo(new Vector2(270, 480));
        host.Step();
        Assert.Equal(800f - 2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Items_forwarding_their_drags_scroll_the_list_and_a_dragged_button_does_not_click()
    {
        using var host = new HeadlessHost();
        var scroll = Build(host, out var content);
        var item = UiScene.Image("item", content, new Vector2(500, 100), position: new Vector2(0, -100), anchor: Top);
        var log = new List<string>();
        item.SceneObject.AddComponent<ForwardingItem>(f => { f.Target = scroll; f.Log = log; });
        var button = UiScene.Button("button", content, new Vector2(500, 100), position: new Vector2(0, -300), anchor: Top);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();

        // The item sits at y 405..455 px; the button at 505..555 px.
        Drag(host, new Vector2(270, 445), new Vector2(270, 405));
        Assert.Equal(["begin", "drag", "drag", "drag", "drag", "drag", "end"], log);
        Assert.Equal(80f, content.AnchoredPosition.Y, 3);

        Drag(host, new Vector2(270, 500), new Vector2(270, 460)); // on the button, now at 465..515 px
        Assert.Equal(0, clicks);
        Assert.Equal(160f, content.AnchoredPosition.Y, 3);

        host.Click(new Vector2(270, 450)); // the button, now at 425..475 px
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void With_inertia_the_content_glides_on_after_release_and_comes_to_rest_in_bounds()
    {
        using var host = new HeadlessHost();
        var scroll = Build(host, out var content);
        scroll.Inertia = true;

        Drag(host, new Vector2(270, 560), new Vector2(270, 500), steps: 6);
        var released = content.AnchoredPosition.Y;
        host.Step(10);
        var glided = content.AnchoredPosition.Y;
        host.RunFor(5f);

        Assert.True(glided > released, $"no glide: {released} then {glided}");
        Assert.InRange(content.AnchoredPosition.Y, glided, 800f);
        Assert.Equal(System.Numerics.Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void The_viewport_clips_what_is_drawn_and_what_the_pointer_can_hit()
    {
        using var host = new HeadlessHost();
        Build(host, out var content);
        var hidden = UiScene.Button("below the fold", content, new Vector2(500, 100), position: new Vector2(0, -700), anchor: Top);
        var clicks = 0;
        hidden.OnClick.AddListener(() => clicks++);
        host.Step();

        // At y 705..755 px, outside the viewport (380..580 px).
        host.Click(new Vector2(270, 745));

        Assert.Equal(0, clicks);
        var list = host.Renderer.List;
        var clip = list.OfType<PushClipCommand>().Single();
        RectTransformTests.AssertRect(new Rect(120, 380, 300, 200), clip.Rect);
    }

    /// <summary>An element that captures drags and hands them to the list unchanged.</summary>
    private sealed class ForwardingItem : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public ScrollView? Target { get; set; }
        public List<string> Log { get; set; } = new();

        public void OnBeginDrag(PointerEventData e) { Log.Add("begin"); Target!.OnBeginDrag(e); }

        public void OnDrag(PointerEventData e) { Log.Add("drag"); Target!.OnDrag(e); }

        public void OnEndDrag(PointerEventData e) { Log.Add("end"); Target!.OnEndDrag(e); }
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_list_draws_and_hits_only_the_rows_in_view_and_follows_the_scroll(bool laidOut)
    {
        using var host = new HeadlessHost();
        var scroll = Build(host, out var content);
        content.SizeDelta = new Vector2(0, 3000 * 50);
        if (laidOut)
        {
            content.SceneObject.AddComponent<VerticalLayoutGroup>(g => { g.ChildControlHeight = false; g.ChildControlWidth = false; g.ChildAlignment = Thumpmeter.Platform.Text.TextAlignment.UpperCenter; });
        }

        var rows = new Button[3000];
        for (var i = 0; i < rows.Length; i++)
        {
            // Each row 50 units tall with a label inside it; a bare holder without area keeps a child at row 1.
            rows[i] = UiScene.Button("row" + i, content, new Vector2(500, 50), anchor: Top, position: new Vector2(0, -25 - 50 * i));
            UiScene.Element("name", rows[i].Transform, new Vector2(400, 40)).AddComponent<Label>(l => { l.Text = "row " + i; l.RaycastTarget = false; });
        }

        if (!laidOut)
        {
            var holder = UiScene.Element("holder", content, Vector2.Zero, anchor: Top, position: new Vector2(0, -75));
            UiScene.Image("in holder", holder.Transform, new Vector2(20, 20), Color.Red);
        }

        host.Step();

        // 400 units of view show rows 0..7: eight rows with a label each, the view itself (and the holder's child).
        var list = host.Renderer.List;
        Assert.Equal(8, list.Texts.Count());
        Assert.Equal(["row 0", "row 7"], [list.Texts.First(), list.Texts.Last()]);
        Assert.Equal(1 + 8 + (laidOut ? 0 : 1), list.OfType<RectCommand>().Count());
        Assert.Same(rows[2].SceneObject, UiRuntime.Current.Router.Raycast(new Vector2(270, 380 + 62)));
        // Neither drawing nor the hit test walks into the rows out of view; rows a layout group placed in order
        // are not even looked at one by one.
        var (least, most) = laidOut ? (1, 60) : (3000, 3040);
        Assert.InRange(host.Renderer.ElementsVisited, least, most);
        Assert.InRange(UiRuntime.Current.Router.ElementsTested, least, most);

        scroll.VerticalNormalizedPosition = 0.5f;
        host.Step();
        var first = (int)(content.AnchoredPosition.Y * 0.5f / 25);
        Assert.InRange(list.Texts.Count(), 8, 9);
        Assert.InRange(host.Renderer.ElementsVisited, least, most);
        Assert.Equal("row " + first, list.Texts.First());
        Assert.Same(rows[first + 1].SceneObject, UiRuntime.Current.Router.Raycast(new Vector2(270, 380 + 25 * (first + 1) + 12 - content.AnchoredPosition.Y * 0.5f)));
        // The rows scrolled out of view are neither drawn nor hit, even where they would lie outside the mask.
        Assert.Null(UiRuntime.Current.Router.Raycast(new Vector2(270, 380 - 30)));
    }
}
