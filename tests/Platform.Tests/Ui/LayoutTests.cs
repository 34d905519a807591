/*
 * Checks the automatic layout of columns and rows, both the resulting sizes and how often the
 * layout runs. Most tests share a column whose height follows its children, change something in
 * it, step the host and compare sizes in canvas units. Screen rectangles are in pixels, half as
 * many as the units in the default window, hence the factors of two. The counter of layout passes
 * shows that work is done after a change and not in idle frames.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.Tests.Ui;

public class LayoutTests
{
    private static RectTransform List(out VerticalLayoutGroup group)
    {
        var canvas = UiScene.Canvas();
        // Anchored and pivoted at the top centre, so the list grows downwards. Its height of 0 is
        // replaced by the fitter once the layout has run.
        var list = UiScene.Element("list", canvas.Transform, new Vector2(600, 0), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1)).RectTransform!;
        group = list.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            // Left and right take 10 each, which leaves 580 of the 600 units for the children;
            // then come 20 at the top and 5 at the bottom.
            g.Padding = new Padding(10, 10, 20, 5);
            g.Spacing = 10;
            // Rows keep the height they were created with. Tests that need heights taken from the
            // content switch this on.
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = true;
        });
        list.SceneObject.AddComponent<ContentSizeFitter>();
        return list;
    }

    /// <summary>
    /// The width of 50 differs from the inner width of 580, so a forced expansion shows in the
    /// result.
    /// </summary>
    private static RectTransform Row(RectTransform list, string name, float height) =>
        UiScene.Element(name, list, new Vector2(50, height)).RectTransform!;

    [Fact]
    public void Appended_children_go_to_the_end_and_the_list_grows_to_fit()
    {
        using var host = new HeadlessHost();
        var list = List(out _);
        var rows = new[] { Row(list, "a", 100), Row(list, "b", 60), Row(list, "c", 100) };
        host.Step();

        var appended = Row(list, "d", 40);
        host.Step();

        Assert.Equal(20 + 100 + 10 + 60 + 10 + 100 + 10 + 40 + 5, list.Size.Y);
        // Tops in units below the list's top: padding, then each row after the one before plus spacing.
        float[] tops = [20, 130, 200, 310];
        RectTransform[] all = [.. rows, appended];
        for (var i = 0; i < all.Length; i++)
        {
            // Screen Y grows downwards and a pixel is two units: row "b" lies 65 pixels below the
            // list's top, the difference is -65, and times -2 that gives 130.
            var top = (list.ScreenRect.Y - all[i].ScreenRect.Y) * -2;
            Assert.Equal(tops[i], top, 3);
            Assert.Equal(580f, all[i].Size.X, 3); // forced to the inner width
        }
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "element" is served by the default
    /// arm, so a new name needs an arm of its own.
    /// </summary>
    public static TheoryData<string> Changes => ["text", "append", "deactivate", "destroy", "resize", "spacing", "window", "element"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_layout_runs_once_in_a_frame_after_a_change_and_not_while_nothing_changes(string change)
    {
        using var host = new HeadlessHost();
        var list = List(out var group);
        group.ChildControlHeight = true;
        var rows = Enumerable.Range(0, 5).Select(i => new SceneObject("row" + i, list, ui: true).AddComponent<Label>(l => l.Text = "row " + i)).ToArray();
        var runtime = UiRuntime.Current;
        // Lets the first layout settle, so that the height and the pass count taken next are a
        // steady baseline.
        host.Step(2);
        var height = list.Size.Y;
        var passes = runtime.LayoutPasses;

        // Standing still, with the pointer moving over it (routing reads the layout too): no pass.
        for (var i = 0; i < 10; i++)
        {
            host.Input.MoveTo(new Vector2(100 + i * 10, 100));
            host.Step();
        }

        Assert.Equal(passes, runtime.LayoutPasses);

        Action apply = change switch
        {
            "text" => () => rows[2].Text = string.Join(" ", Enumerable.Repeat("word", 20)),
            "append" => () => new SceneObject("more", list, ui: true).AddComponent<Label>(l => l.Text = "more"),
            "deactivate" => () => rows[1].SceneObject.SetActive(false),
            "destroy" => () => SceneObject.Destroy(rows[1].SceneObject),
            "resize" => () => rows[0].FontSize = 80,
            "spacing" => () => group.Spacing = 40,
            "window" => () => host.ScreenSize = new Vector2(400, 960),
            _ => () => rows[3].SceneObject.AddComponent<LayoutElement>(e => e.MinHeight = 300),
        };
        apply();
        host.Input.MoveTo(new Vector2(300, 300));
        host.Step();
        host.Step();

        // A narrower window changes the scale, not necessarily the list's height in units, so that
        // case is checked by its passes alone.
        if (change != "window")
        {
            Assert.NotEqual(height, list.Size.Y);
        }

        // Two frames were stepped: at least one pass must answer the change, and a second is
        // tolerated. The five idle frames that follow must add none.
        Assert.InRange(runtime.LayoutPasses - passes, 1, 2);
        passes = runtime.LayoutPasses;
        host.Step(5);
        Assert.Equal(passes, runtime.LayoutPasses);
    }

    [Fact]
    public void A_list_changed_every_frame_is_laid_out_once_a_frame()
    {
        using var host = new HeadlessHost();
        var list = List(out _);
        var rows = Enumerable.Range(0, 20).Select(i => Row(list, "row" + i, 10)).ToArray();
        list.SceneObject.AddComponent<Grower>(g => g.Row = rows[7]);
        host.Step(2);
        var passes = UiRuntime.Current.LayoutPasses;
        var height = list.Size.Y;
        var row = rows[7].Size.Y;

        host.Step(30);

        // Exactly one pass a frame also means that the fitter's own resizing of the list does not
        // set off another.
        Assert.Equal(30, UiRuntime.Current.LayoutPasses - passes);
        // The row grows by 1 unit in each Update, and the list has taken in all 30, so the layout
        // of a frame comes after its updates.
        Assert.Equal(height + 30, list.Size.Y, 3);
        Assert.Equal(row + 30, rows[7].Size.Y, 3);
    }

    private sealed class Grower : Component
    {
        public RectTransform? Row;

        /// <summary>
        /// Changes the size before the frame's layout; Row is set in the AddComponent callback,
        /// ahead of the first Update.
        /// </summary>
        protected internal override void Update() => Row!.SizeDelta += new Vector2(0, 1);
    }

    [Fact]
    public void Ignored_and_inactive_children_take_no_room()
    {
        using var host = new HeadlessHost();
        var list = List(out _);
        Row(list, "a", 100);
        var floating = Row(list, "floating", 300);
        floating.SceneObject.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);
        floating.AnchoredPosition = new Vector2(123, -45);
        var hidden = Row(list, "hidden", 300);
        hidden.SceneObject.SetActive(false);
        var last = Row(list, "b", 50);
        host.Step();

        // Just "a" and "b" count, with a single spacing between them: neither the ignored nor the
        // inactive row leaves a gap, which makes 185.
        Assert.Equal(20 + 100 + 10 + 50 + 5, list.Size.Y);
        Assert.Equal(new Vector2(123, -45), floating.AnchoredPosition);
        // The top of "b" is at 20 + 100 + 10 = 130, and its pivot lies in the middle of its 50
        // units, 25 further down. Anchored Y grows upwards, hence the minus sign.
        Assert.Equal(-(130f + 25f), last.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Labels_in_a_controlled_column_take_their_wrapped_text_height()
    {
        using var host = new HeadlessHost();
        var list = List(out var group);
        group.ChildControlHeight = true;
        var label = new SceneObject("text", list, ui: true).AddComponent<Label>(l => { l.Text = "one two three four five six"; l.FontSize = 40; });
        host.Step();

        // 580 units wide at 20 units per character: 29 characters a line, so the 27-character text is one line.
        Assert.Equal(48f, label.RectTransform.Size.Y, 3);
        label.Text = string.Join(" ", Enumerable.Repeat("word", 12)); // 59 characters: three lines
        host.Step();
        // Six words with the space after each are 30 characters, or 600 units, and do not fit into
        // 580. Five go on a line, so twelve words split into 5, 5 and 2. A line is 1.2 times the
        // font size of 40, which is 48.
        Assert.Equal(3 * 48f, label.RectTransform.Size.Y, 3);
    }

    [Fact]
    public void A_row_places_children_left_to_right_and_spreads_flexible_ones()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var row = UiScene.Element("row", canvas.Transform, new Vector2(1000, 100)).RectTransform!;
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(g => { g.Spacing = 20; g.ChildControlHeight = false; });
        var a = UiScene.Element("a", row, new Vector2(200, 100)).RectTransform!;
        var b = UiScene.Element("b", row, new Vector2(100, 100)).RectTransform!;
        b.SceneObject.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        var c = UiScene.Element("c", row, new Vector2(100, 100)).RectTransform!;
        host.Step();

        Assert.Equal(200f, a.Size.X, 3);
        // The child with a flexible width takes what the fixed widths and two spacings of 20 leave
        // over: 660 units instead of its initial 100.
        Assert.Equal(1000f - 200 - 100 - 40, b.Size.X, 3);
        // The spacing of 20 units is 10 pixels on the screen.
        Assert.Equal(a.ScreenRect.XMax + 10, b.ScreenRect.X, 3);
        Assert.Equal(row.ScreenRect.XMax, c.ScreenRect.XMax, 3);
    }
}
