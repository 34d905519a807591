/*
 * Checks the view that swaps two objects with the play state, the component that mutes music
 * without focus, and the shared host for routines. The tests change one input, such as the focus
 * or the scene, step frames where needed and read the visible effect. The view is driven by a real
 * controller from BassTesterRig; the others need just a HeadlessHost.
 */
using System.Collections;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.UI;

namespace Thumpmeter.Tests.BassTest;

/// <summary>The small services around the test: the play-state switch, the focus mute and the routine host.</summary>
public class BassTesterComponentsTests
{
    [Fact]
    public void The_play_state_switch_shows_idle_when_it_appears_and_then_follows_the_test()
    {
        using var rig = new BassTesterRig(10);
        var idle = new SceneObject("idle");
        var running = new SceneObject("running");
        var holder = new SceneObject("switch");
        // Inactive before the view is added, so that it comes alive only at SetActive(true), when
        // the test is already running.
        holder.SetActive(false);
        var view = holder.AddComponent<SetActiveOnPlayStateChange>(s =>
        {
            s.objectActiveByDefault = idle;
            s.objectDisabledByDefault = running;
        });

        rig.Controller.StartTest();
        holder.SetActive(true);
        // The view does not ask for the current state: it shows its default although a test runs,
        // and needs the next change to catch up.
        Assert.True(idle.ActiveSelf);
        Assert.False(running.ActiveSelf);

        rig.Controller.StopTest();
        rig.Controller.StartTest();
        Assert.False(idle.ActiveSelf);
        Assert.True(running.ActiveSelf);

        // Hidden, it no longer listens.
        holder.SetActive(false);
        rig.Controller.StopTest();
        // Had the view still listened, this stop would have brought the idle object back.
        Assert.True(running.ActiveSelf);
        Assert.True(Component.Alive(view));
    }

    [Fact]
    public void The_music_is_muted_while_the_program_does_not_have_the_focus()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("music").AddComponent<AudioSource>();
        new SceneObject("mute").AddComponent<MuteAudioOnFocus>(m => m.audioSource = source);

        host.Input.Focus(false);
        host.Step();
        Assert.True(source.Mute);
        host.Input.Focus(true);
        host.Step();
        Assert.False(source.Mute);
    }

    [Fact]
    public void Routines_on_the_shared_host_outlive_scene_loads_until_stopped()
    {
        using var host = new HeadlessHost([new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { })]);
        var steps = 0;
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var routine = RoutineHandler.StartRoutine(Count());
        // StartRoutine runs the body up to its first yield at once, so the count is 1 before any
        // frame. Three frames make it 4, and the scene load adds nothing.
        Assert.Equal(1, steps);
        host.LoadScene(1);
        host.Step(3);
        Assert.Equal(4, steps);
        Assert.Same(RoutineHandler.Instance, RoutineHandler.Instance);

        RoutineHandler.StopRoutine(routine);
        host.Step(3);
        Assert.Equal(4, steps);
    }

    [Fact]
    public void Each_frame_loop_gets_its_own_routine_host()
    {
        RoutineHandler first;
        // The first host is disposed before the second is made, so a RoutineHandler kept across
        // loops would show up as the same object.
        using (new HeadlessHost())
        {
            first = RoutineHandler.Instance;
        }

        using var host = new HeadlessHost();
        Assert.NotSame(first, RoutineHandler.Instance);
        Assert.True(RoutineHandler.Instance.IsAlive);
    }
}
