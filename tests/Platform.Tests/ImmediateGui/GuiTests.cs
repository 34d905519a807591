/*
 * Drives the immediate-mode GUI through a headless host: a component calls the test's callback in
 * OnGui, input is queued on the host, and a step runs the frame that consumes it. The callbacks
 * feed each control's return value back in on the next call, so the local variables hold the state
 * being tested. Results are read from those variables, from the static state of Gui, or from the
 * list of render commands. Focus, hover and layout depend on earlier frames, which is why the
 * tests step once before they send input.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Tests.Ui;
using GuiPass = Thumpmeter.Platform.ImmediateGui.Gui;
using Thumpmeter.Platform.ImmediateGui;

namespace Thumpmeter.Platform.Tests.ImmediateGui;

public class GuiTests
{
    /// <summary>
    /// Carries a test's callback into the GUI pass, since controls are called from OnGui.
    /// </summary>
    private sealed class Drawer : Component
    {
        public Action? Draw { get; set; }

        protected internal override void OnGui() => Draw?.Invoke();
    }

    /// <summary>
    /// The new object needs no parent or other reference; the tests keep only the variables that
    /// their callback captures.
    /// </summary>
    private static Drawer Gui(Action draw) => new SceneObject("gui").AddComponent<Drawer>(d => d.Draw = draw);

    [Fact]
    public void Text_field_edits_step_by_step()
    {
        using var host = new HeadlessHost();
        var text = "ab";
        Gui(() => text = GuiPass.TextField(new Rect(10, 10, 200, 30), text, maxLength: 5));
        host.Step();
        var seen = new List<string>();
        // Records the text after each single frame, so the expected list below has one entry per
        // call.
        void Do(Action script)
        {
            script();
            host.Step();
            seen.Add(text);
        }

        Do(() => host.Input.Type("ignored")); // not focused yet
        host.Click(new Vector2(150, 25)); // right of the text: caret at the end
        Do(() => host.Input.Type("cd"));
        Do(() => host.Input.PressKey(Key.Left));
        Do(() => host.Input.PressKey(Key.Left));
        Do(() => host.Input.PressKey(Key.Backspace));
        // The text is "acd" with the caret after "a". With a limit of 5 only "XY" goes in, giving
        // "aXYcd", and the "Q" that follows finds no room.
        Do(() => host.Input.Type("XYZ")); // two more characters fit
        Do(() => host.Input.Type("Q"));
        // Home puts the caret before "a", so Delete removes that letter and leaves "XYcd".
        Do(() => host.Input.PressKey(Key.Home));
        Do(() => host.Input.PressKey(Key.Delete));
        Do(() => host.Input.PressKey(Key.Escape)); // focus lost
        Do(() => host.Input.Type("!"));

        Assert.Equal(["ab", "abcd", "abcd", "abcd", "acd", "aXYcd", "aXYcd", "aXYcd", "XYcd", "XYcd", "XYcd"], seen);
        Assert.False(GuiPass.HasKeyboardFocus);
    }

    [Fact]
    public void Clicking_in_the_text_places_the_caret_between_characters()
    {
        using var host = new HeadlessHost();
        var text = "abcdef";
        Gui(() => text = GuiPass.TextField(new Rect(0, 0, 300, 30), text));
        host.Step();

        // Text starts after 4 px of padding; 7 px per character at the default 14 px.
        host.Click(new Vector2(4 + 2 * 7 + 2, 15));
        host.Input.Type("-");
        host.Step();

        Assert.Equal("ab-cdef", text);
    }

    [Fact]
    public void Password_field_edits_the_real_text_and_draws_only_masks()
    {
        using var host = new HeadlessHost();
        var text = "";
        Gui(() => text = GuiPass.PasswordField(new Rect(0, 0, 300, 30), text, maxLength: 8));
        host.Step();

        host.Click(new Vector2(150, 15));
        host.Input.Type("s3cret");
        host.Step();
        host.Input.PressKey(Key.Backspace);
        host.Step();

        Assert.Equal("s3cre", text);
        // The commands come from the last step, so the five stars match the five characters left
        // after Backspace.
        var drawn = host.Renderer.List.OfType<TextCommand>().Select(t => t.Text).ToList();
        Assert.Contains("*****", drawn);
        Assert.DoesNotContain(drawn, t => t.Contains("s3cre", StringComparison.Ordinal));
    }

    [Fact]
    public void Window_moves_while_dragged_by_its_title_bar_only()
    {
        using var host = new HeadlessHost();
        var rect = new Rect(20, 20, 300, 200);
        // The window returns its moved rectangle, which must be stored and passed in again or the
        // drag would be lost. The drag strip is wider than the window, so only its height of 20
        // limits it.
        Gui(() => rect = GuiPass.Window(123456, rect, _ => GuiPass.DragWindow(new Rect(0, 0, 10000, 20)), "Console"));
        host.Step();

        host.Input.PointerDown(new Vector2(100, 30));
        host.Step();
        host.Input.MoveTo(new Vector2(150, 60));
        host.Step();
        // The last move and the release fall in one frame and the move still counts: (20, 20) plus
        // (50, 30) plus (10, 30) gives (80, 80).
        host.Input.MoveTo(new Vector2(160, 90));
        host.Input.PointerUp();
        host.Step();
        Assert.Equal(new Rect(80, 80, 300, 200), rect);

        // Relative to the window now at (80, 80) this is (70, 120), far below the 20 px strip.
        host.Input.PointerDown(new Vector2(150, 200)); // the body, below the drag area
        host.Step();
        host.Input.MoveTo(new Vector2(250, 250));
        host.Step();
        host.Input.PointerUp();
        host.Step();
        Assert.Equal(new Rect(80, 80, 300, 200), rect);
    }

    [Fact]
    public void Window_takes_the_pointer_before_the_canvases_and_controls_use_its_coordinates()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        // The button covers the whole canvas, so any click that the GUI lets through is counted.
        var behind = UiScene.Button("behind", canvas.Transform, new Vector2(1080, 1920));
        var canvasClicks = 0;
        behind.OnClick.AddListener(() => canvasClicks++);
        var guiClicks = 0;
        Gui(() => GuiPass.Window(1, new Rect(100, 100, 200, 200), _ =>
        {
            if (GuiPass.Button(new Rect(10, 30, 100, 30), "OK"))
            {
                guiClicks++;
            }
        }, "W"));
        host.Step();

        host.Click(new Vector2(150, 145)); // the button: window origin + (50, 45)
        host.Click(new Vector2(250, 280)); // the window's empty body
        host.Click(new Vector2(400, 600)); // outside the window

        // The first click reaches only the GUI button, the second is swallowed by the window
        // without hitting anything, and the third goes through to the canvas.
        Assert.Equal(1, guiClicks);
        Assert.Equal(1, canvasClicks);
    }

    [Fact]
    public void A_control_outside_windows_also_keeps_its_click_from_the_canvas_below()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var canvasClicks = 0;
        UiScene.Button("behind", canvas.Transform, new Vector2(1080, 1920)).OnClick.AddListener(() => canvasClicks++);
        var text = "";
        // The field covers x 3 to 80 and y 9 to 57, so the first click below lands in it and the
        // second misses it.
        Gui(() => text = GuiPass.TextField(new Rect(3, 9, 77, 48), text, 25));
        host.Step();

        host.Click(new Vector2(20, 30));
        host.Click(new Vector2(300, 300));

        Assert.Equal(1, canvasClicks);
        Assert.False(GuiPass.HasKeyboardFocus); // the second click, elsewhere, took the focus away
    }

    [Fact]
    public void Button_and_toggle_react_to_clicks_and_show_their_tooltip_after_a_rest()
    {
        using var host = new HeadlessHost();
        var on = false;
        var presses = 0;
        Gui(() =>
        {
            if (GuiPass.Button(new Rect(0, 0, 100, 30), new GuiContent("Clear", "Clear the contents of the console.")))
            {
                presses++;
            }

            on = GuiPass.Toggle(new Rect(0, 40, 100, 30), on, new GuiContent(" Collapse", "Hide repeated messages."));
        });
        host.Step();

        host.Click(new Vector2(50, 15));
        host.Click(new Vector2(50, 55));
        // Press and release must both happen on the button; this drag leaves the count at 1.
        host.Input.PointerDown(new Vector2(50, 15)); // press on the button, release off it: no click
        host.Step();
        host.Input.MoveTo(new Vector2(300, 300));
        host.Input.PointerUp();
        host.Step();
        Assert.Equal(1, presses);
        Assert.True(on);

        host.Input.MoveTo(new Vector2(50, 55));
        host.Step();
        // The tooltip text is known as soon as the pointer is over the control, but it is drawn
        // only after the pointer has rested for a while.
        Assert.Equal("Hide repeated messages.", GuiPass.Tooltip);
        Assert.DoesNotContain("Hide repeated messages.", host.Renderer.List.Texts);
        host.RunFor(0.5f);
        Assert.Contains("Hide repeated messages.", host.Renderer.List.Texts);
    }

    [Fact]
    public void Scroll_view_scrolls_with_the_wheel_clips_and_offsets_its_contents()
    {
        using var host = new HeadlessHost();
        var scroll = Vector2.Zero;
        Gui(() =>
        {
            // The content is 500 high in a view of 100, so it needs a vertical scroll bar and can
            // move by at most 400.
            scroll = GuiPass.BeginScrollView(new Rect(0, 100, 200, 100), scroll, new Rect(0, 0, 180, 500));
            GuiPass.Label(new Rect(0, 40, 180, 20), "row");
            GuiPass.EndScrollView();
        });
        host.Step();
        var row = host.Renderer.List.OfType<TextCommand>().Single();
        // View top 100, plus the label's 40 inside the content, plus a 2 px text offset.
        Assert.Equal(100 + 40 + 2, row.Position.Y, 3);

        host.Input.MoveTo(new Vector2(50, 150));
        host.Input.Wheel(-1);
        // No wheel movement is queued for the second frame, so the row checked below is drawn with
        // the same scroll value the variable holds.
        host.Step();
        host.Step();

        Assert.True(scroll.Y > 0);
        row = host.Renderer.List.OfType<TextCommand>().Single();
        Assert.Equal(100 + 40 + 2 - scroll.Y, row.Position.Y, 3);
        // The clip is narrower than the view by the scroll bar's width, which keeps the contents
        // from drawing over the bar.
        Assert.Contains(new PushClipCommand(new Rect(0, 100, 200 - GuiPass.ScrollBarWidth, 100)), host.Renderer.List.Commands);

        host.Input.Wheel(-100);
        host.Step();
        Assert.Equal(400f, scroll.Y); // at most content minus view
    }

    [Fact]
    public void Layout_in_a_window_stacks_rows_and_measures_its_scroll_view()
    {
        using var host = new HeadlessHost();
        var lines = Enumerable.Range(0, 30).Select(i => "entry " + i).ToList();
        var scroll = Vector2.Zero;
        Rect toolbar = default;
        Gui(() => GuiPass.Window(7, new Rect(20, 20, 500, 400), _ =>
        {
            // The expanding scroll view takes the height left over by the button row, and that
            // pushes the row to the bottom edge.
            scroll = GuiLayout.BeginScrollView(scroll, GuiOption.Expand());
            foreach (var line in lines)
            {
                GuiLayout.Label(line);
            }

            GuiLayout.EndScrollView();
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("Clear", GuiOption.Width(80), GuiOption.Height(30));
            GuiLayout.Button("Close", GuiOption.Width(80), GuiOption.Height(30));
            GuiLayout.EndHorizontal();
            // Read straight after EndHorizontal, LastRect is the whole row rather than its last
            // button.
            toolbar = GuiLayout.LastRect;
        }, "Console"));
        host.Step(2);

        // The position is relative to the window, not the screen. The width of 164 is two buttons
        // of 80 with a gap of 4, and 6 is the inner margin.
        Assert.Equal(new Rect(6, 400 - 6 - 30, 164, 30), toolbar); // the row sits at the bottom of the window's inside
        host.Input.MoveTo(new Vector2(200, 200));
        host.Input.Wheel(-100);
        host.Step();
        Assert.True(scroll.Y > 300, $"the list scrolled to {scroll.Y}");
        // The last entry is drawn only if the measured content height lets the list scroll to its
        // end.
        Assert.Contains("entry 29", host.Renderer.List.Texts);
    }

    [Fact]
    public void An_area_begun_first_in_the_frame_holds_its_controls()
    {
        using var host = new HeadlessHost();
        Rect placed = default;
        Gui(() =>
        {
            GuiLayout.BeginArea(new Rect(100, 200, 150, 300));
            GuiLayout.Label("in the area");
            placed = GuiLayout.LastRect;
            GuiLayout.EndArea();
        });
        host.Step(2);

        // The height is compared with itself, so only the position and the full width of the area
        // are checked; the label's height is left to the font.
        Assert.Equal(new Rect(100, 200, 150, placed.Height), placed);
        var text = host.Renderer.List.OfType<TextCommand>().Single();
        Assert.True(text.Position.X >= 100 && text.Position.Y >= 200, $"drawn at {text.Position}");
    }

    [Fact]
    public void Text_that_changes_every_frame_is_drawn_as_it_is_now_and_old_layouts_are_let_go()
    {
        using var host = new HeadlessHost();
        var frame = 0;
        Gui(() =>
        {
            GuiPass.Label(new Rect(0, 0, 200, 20), "steady");
            // The counter rises on each run of the callback, so "frame 200" after 200 steps also
            // shows that the callback ran once per step.
            GuiPass.Label(new Rect(0, 30, 200, 20), "frame " + ++frame);
        });
        host.Step(200);

        Assert.Equal(["steady", "frame 200"], host.Renderer.List.Texts);
        // Keeping every layout would leave 201 texts, the steady one and 200 different counters.
        // The bound allows those of the last KeepPasses passes and two more.
        Assert.InRange(GuiPass.CachedTextCount, 2, GuiTextCache.KeepPasses + 2);
    }
}
