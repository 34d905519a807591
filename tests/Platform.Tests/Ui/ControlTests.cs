/*
 * Checks buttons, toggles and event triggers through simulated pointer input on a headless host.
 * Each test builds a small canvas, moves, presses or clicks at the window's centre, and then reads
 * the drawn colours, the reported changes or a log of events. Events go to the topmost graphic hit
 * and can bubble up to a control above it in the hierarchy.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.Tests.Ui;

public class ControlTests
{
    /// <summary>
    /// Middle of the 540 by 960 pixel window, where the elements built here lie.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void Button_tints_its_graphic_for_hover_press_and_disabled_states()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var button = UiScene.Button("b", canvas.Transform, new Vector2(200, 200));
        // Reads what the last step drew, so a state change shows only after another step. Single
        // fails if the scene draws more than one rectangle.
        Color Drawn() => host.Renderer.List.OfType<RectCommand>().Single().DrawColor;
        host.Input.MoveTo(new Vector2(5, 5));
        host.Step();
        Assert.Equal(button.NormalColor, Drawn());

        host.Input.MoveTo(Centre);
        host.Step();
        Assert.Equal(button.HighlightedColor, Drawn());
        host.Input.PointerDown(Centre);
        host.Step();
        Assert.Equal(button.PressedColor, Drawn());
        host.Input.PointerUp();
        button.Interactable = false;
        host.Step();
        // The pointer still rests on the button, so the disabled colour has to win over the
        // highlight.
        Assert.Equal(button.DisabledColor, Drawn());
    }

    [Fact]
    public void Toggle_flips_on_click_shows_its_checkmark_and_reports_every_change()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var box = UiScene.Image("box", canvas.Transform, new Vector2(100, 100));
        var check = UiScene.Image("check", box.Transform, new Vector2(60, 60));
        var toggle = box.SceneObject.AddComponent<Toggle>(t => t.Checkmark = check);
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        host.Step();
        Assert.False(check.Enabled);

        host.Click(Centre); // on the check mark's area: it is no raycast target while off, the box takes it
        Assert.True(check.Enabled);
        host.Click(Centre); // now the check mark is hit; the click bubbles up to the toggle
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);

        // The two clicks report true and false, and setting IsOn reports true.
        // SetIsOnWithoutNotify adds no entry, yet it still hides the check mark.
        Assert.Equal([true, false, true], changes);
        Assert.False(check.Enabled);
    }

    [Fact]
    public void Event_trigger_raises_only_its_entries_and_lets_other_events_pass_upwards()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var button = UiScene.Button("button", canvas.Transform, new Vector2(300, 300));
        // Lies over the button and covers the centre too, so it is hit first and the button gets
        // only what is passed up.
        var inner = UiScene.Image("inner", button.Transform, new Vector2(200, 200));
        var log = new List<string>();
        var trigger = inner.SceneObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, e => log.Add($"down at {e.Position.X:0}"));
        button.OnClick.AddListener(() => log.Add("click"));
        host.Step();

        host.Click(Centre);

        // The trigger took the press; the click (which it does not list) went to the button above.
        Assert.Equal(["down at 270", "click"], log);
    }
}
