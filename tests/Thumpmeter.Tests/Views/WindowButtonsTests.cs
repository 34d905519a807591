/*
 * Checks the window buttons by sending clicks to the centre of each element, so hit testing, focus
 * and the registry all take part. The buttons are placed in the `build` callback, which runs when
 * a window is created from its template. Each test steps the host once so that the components have
 * had a frame, then clicks and compares history, shown windows, focus and logged errors. Focus is
 * the gate: a window that has lost it ignores its buttons, with the exception of the one that
 * hides the windows below.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Views;

public class WindowButtonsTests
{
    /// <summary>
    /// Offsets from the window's centre. Elements are 100 units high and these lie 300 apart, so a
    /// click on one button's centre cannot land on another in the same window.
    /// </summary>
    private static readonly Vector2 OpenAt = new(0, 600);
    private static readonly Vector2 CloseAt = new(0, 300);
    private static readonly Vector2 ActionAt = new(0, 0);
    private static readonly Vector2 HideBelowAt = new(0, -300);
    private static readonly Vector2 OpenNextAt = new(0, -600);

    [Fact]
    public void Walk_through_open_hide_close_and_reopen_with_real_clicks()
    {
                using var scene = new WindowScene(["A", "B"], build: (id, root, s) =>
        {
            root.AddComponent<CanvasGroup>();
            root.AddComponent<AnimationTransition>();
            if (id == "A")
            {
                // Looking up B here is possible because WindowScene fills Assets for every id
                // before it adds the registry, and the registry is what creates the windows.
                UiBuild.Button<ButtonOpen>(root.Transform, "OpenB", OpenAt, b => { b.targetWindow = s.Assets["B"]; b.needClose = true; });
            }
            else
            {
                UiBuild.Button<ButtonClose>(root.Transform, "Close", CloseAt);
            }
        });
        scene.Host.Step();
        var a = scene.Get("A");
        Assert.Equal(["A"], scene.Registry.History);

        scene.Click(a.Transform.Find("OpenB")!.SceneObject);
        var b = scene.Get("B");
        Assert.Equal(["A", "B"], scene.Registry.History);
        Assert.Equal(["A", "B"], scene.PoolIds());
        Assert.Equal(["B"], scene.Shown());
        Assert.False(a.Focus);
        Assert.True(b.Focus);

        scene.Click(b.Transform.Find("Close")!.SceneObject);
        // Focus goes at once, which blocks further clicks, but the window stays on screen until
        // its fade-out ends. Only then does the history go back to A.
        Assert.False(b.Focus);
        Assert.Equal(["B"], scene.Shown()); // still fading out
        scene.Host.RunFor(0.5f);
        Assert.Equal(["A"], scene.Registry.History);
        Assert.Equal(["A"], scene.Shown());
        Assert.True(a.Focus);
        Assert.Equal(["A", "B"], scene.PoolIds());

        scene.Click(a.Transform.Find("OpenB")!.SceneObject);
        Assert.Same(b, scene.Get("B"));
        Assert.Equal(["A", "B"], scene.Registry.History);
        // The canvas has just the two windows as children. A newly created B would make it three.
        Assert.Equal(2, scene.Registry.CanvasInstance!.Transform.ChildCount);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Buttons_of_a_window_without_focus_are_inert_except_hiding_the_windows_below()
    {
                var actions = 0;
        using var scene = new WindowScene(["A", "B", "C"], build: (id, root, s) =>
        {
            switch (id)
            {
                case "A":
                    // needClose is not set, so A stays visible under B, and later B stays visible
                    // under C.
                    UiBuild.Button<ButtonOpen>(root.Transform, "Open", OpenAt, b => b.targetWindow = s.Assets["B"]);
                    break;
                case "B":
                    UiBuild.Button<ButtonClose>(root.Transform, "Close", CloseAt);
                    UiBuild.Button<ButtonActions>(root.Transform, "Act", ActionAt, b => b.Events.AddListener(() => actions++));
                    UiBuild.Button<DisableAllPrevWindowsBtn>(root.Transform, "HideBelow", HideBelowAt);
                    UiBuild.Button<ButtonOpen>(root.Transform, "OpenC", OpenNextAt, b => b.targetWindow = s.Assets["C"]);
                    break;
            }
        });
        scene.Host.Step();
        scene.Click(scene.Get("A").Transform.Find("Open")!.SceneObject);
        var b = scene.Get("B");
        scene.Click(b.Transform.Find("Act")!.SceneObject);
        Assert.Equal(1, actions);

        // C opens over B and leaves it visible: B keeps its buttons on screen but takes no input.
        scene.Click(b.Transform.Find("OpenC")!.SceneObject);
        Assert.Equal(["A", "B", "C"], scene.Shown());
        Assert.Equal(["C"], scene.Focused());
        // Each of these clicks would leave a trace if it worked: Close would shorten the history,
        // Act would raise the counter and OpenC would add an entry. C has no image of its own, so
        // the pointer still reaches B's buttons.
        foreach (var name in new[] { "Close", "Act", "OpenC" })
        {
            scene.Click(b.Transform.Find(name)!.SceneObject);
        }

        Assert.Equal(1, actions);
        Assert.Equal(["A", "B", "C"], scene.Registry.History);
        Assert.Equal(["A", "B", "C"], scene.Shown());

        // The button belongs to B, which has no focus, and still works. It hides B itself along
        // with A, because C is the top window.
        scene.Click(b.Transform.Find("HideBelow")!.SceneObject);
        Assert.Equal(["C"], scene.Shown());
        Assert.Equal(["A", "B", "C"], scene.Registry.History);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Covers a missing asset with and without closing the current window, and a request that no
    /// registry receives.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_open_that_fails_leaves_the_window_shown_and_working(bool needClose, bool registryListens)
    {
        var actions = 0;
        using var scene = new WindowScene(["A"], build: (_, root, _) =>
        {
            UiBuild.Button<ButtonOpen>(root.Transform, "Open", OpenAt, b => { b.targetWindow = new WindowAsset("Missing", null); b.needClose = needClose; });
            UiBuild.Button<ButtonActions>(root.Transform, "Act", ActionAt, b => b.Events.AddListener(() => actions++));
        });
        scene.Host.Step();
        scene.Registry.Enabled = registryListens;
        var a = scene.Get("A");

        scene.Click(a.Transform.Find("Open")!.SceneObject);
        // With the registry disabled nobody looks the asset up, so nothing is logged, but the
        // window must recover all the same.
        Assert.Equal(registryListens ? ["Не найден ассет окна с  id = Missing"] : [], scene.Errors);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(a.Focus);
        // An unfocused window ignores this button, so a count of 1 shows that the failed open
        // really gave A its input back.
        scene.Click(a.Transform.Find("Act")!.SceneObject);
        Assert.Equal(1, actions);
        Assert.Equal(["A"], scene.Registry.History);
    }

    [Fact]
    public void Misconfigured_buttons_report_and_do_nothing()
    {
        using var scene = new WindowScene(["A"], build: (_, root, _) =>
            UiBuild.Button<ButtonOpen>(root.Transform, "Open", OpenAt));
        // The button sits directly on the canvas with no window above it. It reports that on the
        // first step, before any click, whereas a ButtonOpen without a target reports only when
        // clicked.
        var outside = UiBuild.Button<ButtonClose>(scene.Registry.CanvasInstance!.Transform, "Stray", CloseAt);
        scene.Host.Step();
        Assert.Equal(["Не найден экземпляр окна данной кнопки."], scene.Errors);

        scene.Click(scene.Get("A").Transform.Find("Open")!.SceneObject);
        // Clicking the stray button adds no further error, so the list below holds one message for
        // each button.
        scene.Click(outside.SceneObject);
        Assert.Equal(["Не найден экземпляр окна данной кнопки.", "Не определен объект окна которое нужно вызывать."], scene.Errors);
        Assert.Equal(["A"], scene.Registry.History);
    }
}
