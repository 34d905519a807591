/*
 * Checks the pointer-driven controls: dragging after a hold, gliding to the nearest slot after a
 * release, and swipes. Input is given in window pixels and takes effect when the host steps, while
 * positions are read in canvas units. The slot tests need a fixed order: the slots first, then the
 * container that collects them, then the dropped element. Several tests set the time scale to 0 to
 * tell real time from scaled time.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Tests.Views;

/// <summary>Drag, drop and swipe on a 540 × 960 window: one window pixel is two canvas units, y flipped.</summary>
public class PointerGestureTests
{
    /// <summary>
    /// Half of 540 × 960, so it hits an element placed at the canvas centre.
    /// </summary>
    private static readonly Vector2 Middle = new(270, 480);

    private static SceneObject Canvas()
    {
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void Dragging_moves_the_element_only_after_a_second_of_real_time_holding()
    {
        using var host = new HeadlessHost();
        var element = UiBuild.Element(Canvas().Transform, "Card", Vector2.Zero);
        var item = element.AddComponent<DragDropItem>();
        var rect = element.RectTransform!;
        host.Step();
        var home = rect.Position;

        host.Input.PointerDown(Middle);
        host.Step();
        // Only one frame has passed since the press, far less than the required second, so this
        // move must leave the element in place.
        host.Input.MoveTo(Middle + new Vector2(40, 0));
        host.Step();
        Assert.Equal(home, rect.Position);

        // The hold counts real time, so it also completes while the app is stopped.
        Time.TimeScale = 0f;
        host.RunFor(1f);
        host.Input.MoveTo(new Vector2(370, 380));
        host.Step();
        // Window point (370, 380) becomes x = 370 × 2 = 740 and y = (960 − 380) × 2 = 1160.
        Assert.Equal(new Vector2(740, 1160), Flat(rect.Position));

        host.Input.PointerUp();
        host.Step();
        Assert.False(item.pressed);
        Assert.Equal(0f, item.timeHold);

        // A new press starts the hold again from nothing.
        var dropped = rect.Position;
        // The press lands on the element at its new place. The move follows one frame later and
        // must not drag it, although the earlier hold was long enough.
        host.Input.PointerDown(new Vector2(370, 380));
        host.Step();
        host.Input.MoveTo(new Vector2(420, 380));
        host.Step();
        Assert.Equal(dropped, rect.Position);
    }

    [Fact]
    public void A_hold_lost_while_the_element_was_hidden_starts_again_from_nothing()
    {
        using var host = new HeadlessHost();
        var element = UiBuild.Element(Canvas().Transform, "Card", Vector2.Zero);
        var item = element.AddComponent<DragDropItem>();
        var rect = element.RectTransform!;
        host.Step();
        host.Input.PointerDown(Middle);
        // Longer than the second needed, so the hold is complete when the element is hidden.
        host.RunFor(1.2f);

        // Its window is hidden while the finger is down: the release reaches nobody.
        element.SetActive(false);
        host.Input.PointerUp();
        host.Step();
        element.SetActive(true);
        // No finger is down during this time. If the press had survived the hiding, the hold would
        // fill up again here and the next short press would drag at once.
        host.RunFor(1.2f);
        var home = rect.Position;

        host.Input.PointerDown(Middle);
        host.Step();
        host.Input.MoveTo(Middle + new Vector2(60, 0));
        host.Step();
        Assert.Equal(home, rect.Position);
        Assert.True(item.timeHold < DragDropItem.MIN_TIME_TO_DRAG);
    }

    /// <summary>
    /// Slots are written as "x,y" offsets from the element, with "!" for a hidden one, and −1 means
    /// that none is chosen. A distance of 249 is within reach and 250 is not. Two slots at 150 are
    /// a tie, which goes to the first. With the slot at 100 hidden, the one at 200 wins.
    /// </summary>
    [Theory]
    [InlineData("100,0 200,0", 0)]
    [InlineData("300,0", -1)]
    [InlineData("250,0", -1)]
    [InlineData("249,0", 0)]
    [InlineData("0,150 150,0", 0)]
    [InlineData("!100,0 200,0", 1)]
    [InlineData("", -1)]
    public void Release_chooses_the_nearest_active_slot_within_reach(string slots, int expected)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var slotRects = new List<RectTransform>();
        foreach (var entry in slots.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = entry.TrimStart('!').Split(',').Select(float.Parse).ToArray();
            var slot = new SceneObject("Slot" + slotRects.Count, canvas.Transform, ui: true);
            slot.RectTransform!.AnchoredPosition = new Vector2(xy[0], xy[1]);
            slot.AddComponent<RectSlot>();
            slotRects.Add(slot.RectTransform);
        }

        // The container is created while the slots are still active, so it collects them all,
        // including those hidden just below.
        new SceneObject("Slots").AddComponent<SlotsContainer>();
        // A slot hidden after the container was filled stays a member but is skipped while hidden.
        foreach (var (entry, i) in slots.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select((entry, i) => (entry, i)))
        {
            slotRects[i].SceneObject.SetActive(!entry.StartsWith('!'));
        }

        var element = UiBuild.Element(canvas.Transform, "Card", Vector2.Zero);
        var drop = element.AddComponent<DropToSlotLerp>();
        host.Step();

        var nearest = drop.GetNearestRectTransform();
        // With no slot in reach the method returns the element's own rectangle, not null.
        // Releasing must then start no glide, which the last assertion checks.
        Assert.Same(expected < 0 ? element.RectTransform : slotRects[expected], nearest);

        host.Click(Middle);
        Assert.Equal(expected >= 0, drop.IsLerping);
    }

    [Fact]
    public void Released_element_glides_on_scaled_time_and_becomes_the_slots_child()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var slot = new SceneObject("Slot", canvas.Transform, ui: true);
        slot.RectTransform!.AnchoredPosition = new Vector2(200, 0);
        slot.AddComponent<RectSlot>();
        new SceneObject("Slots").AddComponent<SlotsContainer>();
        var element = UiBuild.Element(canvas.Transform, "Card", Vector2.Zero);
        element.AddComponent<DropToSlotLerp>();
        var rect = element.RectTransform!;
        host.Step();
        var start = rect.Position.X;

        host.Click(Middle);
        host.RunFor(0.3f);
        var moved = rect.Position.X;
        // After 0.3 s the element must be on its way but not there: the slot is 200 units to the
        // right.
        Assert.InRange(moved, start + 1, start + 199);

        Time.TimeScale = 0f;
        // Half a second at scale 0 must not move it, unlike the hold before a drag, which counts
        // real time.
        host.RunFor(0.5f);
        Assert.Equal(moved, rect.Position.X);
        Time.TimeScale = 1f;

        host.RunFor(1f);
        Assert.Same(slot.Transform, rect.Parent);
        // The element may be attached slightly short of the slot, so up to 10 of the 200 units may
        // be missing.
        Assert.InRange(rect.Position.X - start, 190f, 200f);
    }

    [Fact]
    public void Touching_a_gliding_element_attaches_it_where_it_is()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var slot = new SceneObject("Slot", canvas.Transform, ui: true);
        slot.RectTransform!.AnchoredPosition = new Vector2(0, 200);
        slot.AddComponent<RectSlot>();
        new SceneObject("Slots").AddComponent<SlotsContainer>();
        var element = UiBuild.Element(canvas.Transform, "Card", Vector2.Zero);
        element.AddComponent<DropToSlotLerp>();
        var rect = element.RectTransform!;
        host.Step();

        host.Click(Middle);
        // Short enough to catch the glide on its way to the slot 200 units above.
        host.RunFor(0.2f);
        var reached = rect.Position;
        // The element has moved, so the press aims at its present centre instead of the middle of
        // the window.
        host.Input.PointerDown(UiBuild.Centre(element));
        host.Step();
        host.Step();
        Assert.Same(slot.Transform, rect.Parent);
        Assert.Equal(reached.Y, rect.Position.Y, 1);
        // More than 20 units are still missing, so the touch attached the element without snapping
        // it to the slot or finishing the glide.
        Assert.True(reached.Y < slot.RectTransform.Position.Y - 20);
    }

    /// <summary>
    /// The offset is the press point and the release is at zero, so the travel is its opposite:
    /// pressing at x = 150 and ending at 0 is a swipe to the left, reported as "horizontal True".
    /// True likewise means down on the vertical axis. The longer axis decides, and a tie of 150 and
    /// 150 counts as horizontal. Travelling 100 on both axes is too little.
    /// </summary>
    [Theory]
    [InlineData(150, 0, "horizontal True")]
    [InlineData(-150, 0, "horizontal False")]
    [InlineData(0, 150, "vertical True")]
    [InlineData(0, -150, "vertical False")]
    [InlineData(100, 150, "vertical True")]
    [InlineData(150, 150, "horizontal True")]
    [InlineData(-100, -100, "")]
    public void Swipes_are_classified_by_the_travel_from_press_to_release(float dx, float dy, string expected)
    {
        using var host = new HeadlessHost();
        var (swipe, seen) = Swipe(Canvas());
        swipe.SetSwipe(new Vector2(dx, dy), Vector2.Zero);
        Assert.Equal(expected, string.Join(", ", seen));
    }

    /// <summary>
    /// Pixels double into canvas units: 100 pixels give 200 and count as a swipe, while 40 give 80
    /// and do not. Window y grows downwards, so +100 is a downward swipe and agrees with "vertical
    /// True" in the direct calls.
    /// </summary>
    [Theory]
    [InlineData(-100, 0, "horizontal True")]
    [InlineData(0, 100, "vertical True")]
    [InlineData(0, -40, "")]
    public void A_real_gesture_is_measured_in_canvas_units_with_y_up(float dx, float dy, string expected)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var (swipe, seen) = Swipe(canvas);
        // This picture covers the whole canvas and receives the gesture. It borrows the event
        // objects of the helper's swipe, so its results land in the same list.
        UiBuild.Element(canvas.Transform, "Picture", Vector2.Zero, new Vector2(1080, 1920)).AddComponent<SwipeImage>(s =>
        {
            s.eventHorizontal = swipe.eventHorizontal;
            s.eventVertical = swipe.eventVertical;
        });
        host.Step();
        host.Input.PointerDown(Middle);
        host.Step();
        host.Input.MoveTo(Middle + new Vector2(dx, dy));
        host.Step();
        host.Input.PointerUp();
        host.Step();
        Assert.Equal(expected, string.Join(", ", seen));
    }

    /// <summary>
    /// Both events write to one list, so a gesture reported on both axes would show as two entries
    /// and fail the comparison.
    /// </summary>
    private static (SwipeImage Swipe, List<string> Seen) Swipe(SceneObject canvas)
    {
        var seen = new List<string>();
        var swipe = new SceneObject("Swipe", canvas.Transform, ui: true).AddComponent<SwipeImage>();
        swipe.eventHorizontal.AddListener(v => seen.Add("horizontal " + v));
        swipe.eventVertical.AddListener(v => seen.Add("vertical " + v));
        return (swipe, seen);
    }
}
