/*
 * Drives window fades through a headless scene and reads the alpha of each window's CanvasGroup to
 * see how far a fade has come. FadingScene builds windows A and B with the same components. A test
 * opens or closes one of them, advances simulated time, then checks alpha, active state and the
 * registry's history together. A close counts as done only when the window is inactive and has
 * left the history.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Views;

public class AnimationTransitionTests
{
    /// <summary>
    /// A duration of 0.5 s lets the tests stop halfway through a fade. The two buttons sit 300
    /// units above and below the centre, so a click on one cannot land on the other.
    /// </summary>
    private static WindowScene FadingScene(float timeAnimation = 0.5f) =>
        new(["A", "B"], build: (id, root, _) =>
        {
            root.AddComponent<CanvasGroup>();
            root.AddComponent<AnimationTransition>(t => t.timeAnimation = timeAnimation);
            UiBuild.Button<ButtonClose>(root.Transform, "Close", new Vector2(0, 300));
            UiBuild.Button<ButtonActions>(root.Transform, "Act", new Vector2(0, -300));
        });

    private static float Alpha(Window w) => w.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void Fades_run_on_real_time_while_the_app_is_stopped()
    {
        using var scene = FadingScene();
        scene.Host.Step();
        scene.Open("B");
        var b = scene.Get("B");
        Assert.Equal(0f, Alpha(b));

        GameActivity.Set(GameActivity.State.Stopped);
        Assert.Equal(0f, Time.TimeScale);
        // Five steps of 0.05 s cover half of the 0.5 s fade. The wide range leaves room for a
        // frame more or less at the start.
        scene.Host.RunFor(0.25f, 0.05f);
        Assert.InRange(Alpha(b), 0.3f, 0.7f);
        scene.Host.RunFor(0.3f, 0.05f);
        Assert.Equal(1f, Alpha(b));

        scene.Click(b.Transform.Find("Close")!.SceneObject);
        // Closing only starts the fade-out here, so the window has to stay active until alpha
        // reaches 0.
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.True(scene.Host.RunUntil(() => !b.SceneObject.ActiveSelf, maxSeconds: 0.6f, delta: 0.05f));
        Assert.Equal(0f, Alpha(b));
        Assert.Equal(["A"], scene.Registry.History);
        Assert.True(scene.Get("A").Focus);
    }

    [Fact]
    public void A_refused_close_fades_the_window_back_in_and_gives_it_its_input_back()
    {
        using var scene = FadingScene();
        var actions = 0;
        scene.Host.RunFor(0.6f);
        var a = scene.Get("A");
        a.Transform.Find("Act")!.SceneObject.GetComponent<ButtonActions>()!.Events.AddListener(() => actions++);

        scene.Click(a.Transform.Find("Close")!.SceneObject);
        // The fade-out takes the full 0.5 s before the close is tried and refused. The later 0.6 s
        // covers the fade back in.
        scene.Host.RunFor(0.5f);
        // The only window of the history may not close: it must not stay invisible and deaf.
        Assert.Equal(["A"], scene.Registry.History);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(a.Focus);
        scene.Host.RunFor(0.6f);
        Assert.Equal(1f, Alpha(a));

        scene.Click(a.Transform.Find("Act")!.SceneObject);
        Assert.Equal(1, actions);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void No_duration_jumps_to_the_target_and_closes_at_once(float duration)
    {
        using var scene = FadingScene(duration);
        scene.Open("B");
        var b = scene.Get("B");
        Assert.Equal(1f, Alpha(b));
        // No host step follows, so the close must complete inside this call.
        b.OnClose();
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(0f, Alpha(b));
        Assert.Equal(["A"], scene.Registry.History);
    }

    [Fact]
    public void Showing_the_window_during_its_fade_out_cancels_the_close()
    {
        using var scene = FadingScene();
        scene.Open("B");
        scene.Host.RunFor(0.6f);
        var b = scene.Get("B");
        b.OnClose();
        scene.Host.RunFor(0.2f);
        // Hiding and showing 0.2 s into the fade-out must drop the pending close. The next second
        // outlasts the fade, so a close that was still pending would show in the history.
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        scene.Host.RunFor(1f);
        Assert.Equal(["A", "B"], scene.Registry.History);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.Equal(1f, Alpha(b));
    }

    [Fact]
    public void Without_a_canvas_group_the_close_still_goes_through()
    {
        using var scene = new WindowScene(["A", "B"], build: (_, root, _) => root.AddComponent<AnimationTransition>());
        scene.Open("B");
        scene.Get("B").OnClose();
        Assert.Equal(["A"], scene.Registry.History);
        Assert.Contains(scene.Errors, e => e.Contains("has no CanvasGroup to fade"));
    }
}
