/*
 * Checks that a slider's value, its change event and the anchors of its fill and handle stay in
 * agreement, whether the pointer or code changes the value. Build makes the slider and returns it
 * with a list that collects each value the event raises. Tests then drive pointer input in window
 * pixels or set properties, and compare that list and the visuals. A value becomes an anchor
 * fraction, so the expected anchors follow directly from the value's place between the limits.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.Tests.Ui;

public class SliderTests
{
    // A 600 × 60 unit slider in the middle of the window: x 120..420, y 465..495 in pixels.
    private static (Slider Slider, List<float> Events) Build(HeadlessHost host)
    {
        var canvas = UiScene.Canvas();
        var background = UiScene.Image("slider", canvas.Transform, new Vector2(600, 60));
        // The fill has zero SizeDelta, so its extent comes from the anchors the slider sets.
        var fill = UiScene.Image("fill", background.Transform, Vector2.Zero);
        var slider = background.SceneObject.AddComponent<Slider>(s => s.FillRect = fill.RectTransform);
        var events = new List<float>();
        slider.OnValueChanged.AddListener(events.Add);
        host.Step();
        return (slider, events);
    }

    [Fact]
    public void Press_sets_the_value_and_dragging_follows_the_pointer_past_the_ends()
    {
        using var host = new HeadlessHost();
        var (slider, events) = Build(host);

        // The value is the pointer's x along the 300 pixel track: (195 - 120) / 300 = 0.25, then
        // (345 - 120) / 300 = 0.75. The last point lies past 420 and clamps to 1; its y does not
        // matter. Releasing adds no event.
        host.Input.PointerDown(new Vector2(195, 480));
        host.Step();
        host.Input.MoveTo(new Vector2(345, 470));
        host.Step();
        host.Input.MoveTo(new Vector2(500, 300)); // beyond the right end, off the slider
        host.Step();
        host.Input.PointerUp();
        host.Step();

        Assert.Equal([0.25f, 0.75f, 1f], events);
        Assert.Equal(1f, slider.Value);
        RectTransformTests.AssertRect(new Rect(120, 465, 300, 30), slider.FillRect!.ScreenRect);
    }

    [Fact]
    public void A_handle_given_after_the_slider_is_made_and_new_limits_around_the_same_value_move_the_visuals()
    {
        using var host = new HeadlessHost();
        var (slider, _) = Build(host);
        var handle = UiScene.Image("handle", slider.Transform, new Vector2(20, 20));

        // The value 0 stays 0 while the limits become -20..20: it now lies in the middle.
        slider.HandleRect = handle.RectTransform;
        Assert.Equal(new Vector2(0, 0), handle.RectTransform!.AnchorMin);
        slider.MinValue = -20;
        slider.MaxValue = 20;
        // The value is set to what it already is, and the visuals must still fit the new limits:
        // (0 + 20) / 40 = 0.5. The handle's anchors meet at that x and span the full height, while
        // only the fill's maximum follows it.
        slider.SetValueWithoutNotify(0);
        Assert.Equal(new Vector2(0.5f, 0), handle.RectTransform.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 1), handle.RectTransform.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 1), slider.FillRect!.AnchorMax);
    }

    [Fact]
    public void Value_set_by_code_raises_the_event_once_per_change_and_is_clamped()
    {
        using var host = new HeadlessHost();
        var (slider, events) = Build(host);

        // The repeated 0.5 raises nothing, 7 clamps to 1, and 0.2 is stored silently. The
        // normalized -1 then clamps to 0, which differs from 0.2 and so raises the third event.
        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.2f);
        slider.NormalizedValue = -1f;

        Assert.Equal([0.5f, 1f, 0f], events);
        Assert.Equal(new Vector2(0, 1), slider.FillRect!.AnchorMax);
    }

    [Fact]
    public void Not_interactable_slider_ignores_the_pointer_but_not_code()
    {
        using var host = new HeadlessHost();
        var (slider, events) = Build(host);
        slider.Interactable = false;

        // On an interactable slider this click would give 0.75; only the value set by code may
        // show up in the list.
        host.Click(new Vector2(345, 480));
        slider.Value = 0.3f;

        Assert.Equal([0.3f], events);
    }
}
