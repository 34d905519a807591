/*
 * Checks the running or stopped state of the app, which is static and tied to the time scale. The
 * first test sets the state directly, and the others reach it through windows that change it when
 * shown or hidden and through a watcher for lost focus. Focus changes are fed into the host's
 * input and take effect on the following step, so each one needs a step before its assertions.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Views;

public class GameActivityTests
{
    [Fact]
    public void Set_changes_state_raises_once_and_drives_the_time_scale()
    {
        using var scene = new WindowScene(["A"]);
        var raised = 0;
        // A local function gives one handler that can be both added and removed. The event is
        // static, so a handler left behind would keep counting in later tests.
        void Count() => raised++;
        GameActivity.onChangeGameActivity += Count;
        try
        {
            // An odd scale of 0.5 shows that setting the state already in force touches nothing.
            // Coming back from Stopped gives 1, not the earlier 0.5.
            Time.TimeScale = 0.5f;
            GameActivity.Set(GameActivity.State.Active);
            Assert.Equal(0, raised);
            Assert.Equal(0.5f, Time.TimeScale);

            GameActivity.Set(GameActivity.State.Stopped);
            Assert.Equal(1, raised);
            Assert.False(GameActivity.GameRunning());
            // While stopped, a step of 0.1 s yields a scaled delta of 0 and an unscaled delta of
            // 0.1.
            scene.Host.Step(0.1f);
            Assert.Equal(0f, Time.DeltaTime);
            Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);

            GameActivity.Set(GameActivity.State.Stopped);
            Assert.Equal(1, raised);

            GameActivity.Set(GameActivity.State.Active);
            Assert.Equal(2, raised);
            Assert.Equal(1f, Time.TimeScale);
        }
        finally
        {
            GameActivity.onChangeGameActivity -= Count;
        }
    }

    [Fact]
    public void A_pausing_window_stops_the_app_while_shown_and_the_last_change_wins()
    {
        using var scene = new WindowScene(["A", "Pause", "Resume"], build: (id, root, _) =>
        {
            if (id != "A")
            {
                // Pause gets true and stops the app while shown. Resume gets false and does the
                // reverse: showing it starts the app, hiding it stops the app.
                root.AddComponent<WindowPauseEvent>(p => p.pauseOnEnable = id == "Pause");
            }
        });
        WindowAgregator.SetWindowWithParam(scene.Assets["Pause"], true);
        Assert.Equal(GameActivity.State.Stopped, GameActivity.Current);
        Assert.Equal(0f, Time.TimeScale);

        scene.Get("Pause").OnClose();
        Assert.Equal(GameActivity.State.Active, GameActivity.Current);

        // Shown one over the other, whichever changed last decides: hiding the resuming window stops again.
        scene.Open("Pause");
        scene.Open("Resume");
        Assert.Equal(GameActivity.State.Active, GameActivity.Current);
        scene.Get("Resume").OnClose();
        Assert.Equal(["A", "Pause"], scene.Shown());
        Assert.Equal(GameActivity.State.Stopped, GameActivity.Current);
    }

    [Fact]
    public void Losing_focus_opens_the_pause_window_once_until_it_is_hidden_again()
    {
        using var scene = new WindowScene(["A", "Pause"], build: (id, root, _) =>
        {
            if (id == "Pause")
            {
                root.AddComponent<WindowPauseEvent>(p => p.pauseOnEnable = true);
            }
        });
        var watcher = new SceneObject("FocusWatcher").AddComponent<FocusApplicationEvent>(f =>
        {
            // Both flags matter below: changeActivityOnFocus lets a lost focus open the window,
            // and needCloseCurrentWindow hides A while keeping it in the history.
            f.windowOnFocus = scene.Assets["Pause"];
            f.changeActivityOnFocus = true;
            f.needCloseCurrentWindow = true;
        });
        scene.Host.Step();

        scene.Host.Input.Focus(false);
        scene.Host.Step();
        Assert.Equal(["A", "Pause"], scene.Registry.History);
        Assert.Equal(["Pause"], scene.Shown());
        Assert.Equal(GameActivity.State.Stopped, GameActivity.Current);

        // Stopped: a further loss of focus opens nothing.
        scene.Host.Input.Focus(true);
        scene.Host.Input.Focus(false);
        scene.Host.Step();
        // The second step gives an opening that arrives a frame late the chance to show up as an
        // extra history entry.
        scene.Host.Step();
        Assert.Equal(["A", "Pause"], scene.Registry.History);

        scene.Get("Pause").OnClose();
        Assert.True(GameActivity.GameRunning());
        // The app runs again, so only the cleared flag can now keep the pause window from opening.
        watcher.changeActivityOnFocus = false;
        // Focus has to return first, so that the next loss is a real change.
        scene.Host.Input.Focus(true);
        scene.Host.Step();
        scene.Host.Input.Focus(false);
        scene.Host.Step();
        Assert.Equal(["A"], scene.Registry.History);
    }
}
