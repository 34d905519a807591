/*
 * Checks the life of the routines and timers that a component owns: when each kind of wait ends,
 * what stops a routine and what remains afterwards. Each test creates a headless host first, then
 * an owner component, starts work on it and steps frames by hand. StartRoutine runs an iterator up
 * to its first yield before it returns, so tick counters are one ahead of the frames stepped.
 * Captured local variables carry the results from the iterators back to the assertions.
 */
using System.Collections;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Tests.Timing;

public class RoutineTests
{
    private sealed class Flag : CustomWait
    {
        public bool Done;
        public override bool KeepWaiting => !Done;
    }

    private static RoutineHost NewHost() => new SceneObject("host").AddComponent<RoutineHost>();

    /// <summary>Frame in which a routine yielding <paramref name="kind"/> resumes, frames stepped at 0.1 s.</summary>
    [Theory]
    [InlineData("null", 1)]
    [InlineData("next-frame", 1)]
    [InlineData("seconds-0.25", 3)]
    [InlineData("seconds-0", 1)]
    [InlineData("realtime-0.25", 3)]
    [InlineData("until-frame-4", 4)]
    [InlineData("while-frame-below-4", 4)]
    [InlineData("custom-set-at-2", 2)]
    [InlineData("routine-of-2-frames", 2)]
    [InlineData("nested-of-2-frames", 2)]
    [InlineData("task-completed-at-3", 3)]
    [InlineData("end-of-frame", 0)]
    public void Each_wait_kind_resumes_in_its_frame(string kind, int expectedFrame)
    {
        using var host = new HeadlessHost();
        var owner = NewHost();
        var flag = new Flag();
        var task = new TaskCompletionSource();
        // Read live by the wait predicates and by Body: it is 0 while StartRoutine runs the first
        // step, then the number of the frame being stepped.
        var frames = 0;
        int? resumedAt = null;
        var inEndOfFrame = false;

        // Called from inside Body, so "routine-of-2-frames" starts its inner routine while the
        // outer one is still in its first step.
        object? Wait() => kind switch
        {
            "null" => null,
            "next-frame" => WaitNextFrame.Instance,
            "seconds-0.25" => new WaitSeconds(0.25f),
            "seconds-0" => new WaitSeconds(0f),
            "realtime-0.25" => new WaitSecondsRealtime(0.25f),
            "until-frame-4" => new WaitUntil(() => frames >= 4),
            "while-frame-below-4" => new WaitWhile(() => frames < 4),
            "custom-set-at-2" => flag,
            "routine-of-2-frames" => owner.StartRoutine(Frames(2)),
            "nested-of-2-frames" => Frames(2),
            "task-completed-at-3" => task.Task,
            "end-of-frame" => WaitEndOfFrame.Instance,
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        IEnumerator Body()
        {
            yield return Wait();
            resumedAt = frames;
            // Drawn is reset before each step and set at the end of Render, so this tells whether
            // Body resumed before or after the frame was drawn.
            inEndOfFrame = host.Loop.Renderer is MarkingRenderer { Drawn: true };
        }

        var renderer = new MarkingRenderer();
        host.Loop.Renderer = renderer;
        owner.StartRoutine(Body());
        // The counter is set before the step, so a 0.25 s wait that has seen 0.1, 0.2 and then 0.3
        // s ends with frames at 3. The limit of six ends the loop if a wait never does.
        for (frames = 1; frames <= 6 && resumedAt is null; frames++)
        {
            // The flag and the task change just before their frame is stepped, and the wait must
            // notice it within that same frame.
            if (frames == 2) flag.Done = true;
            if (frames == 3) task.SetResult();
            renderer.Drawn = false;
            host.Step(0.1f);
        }

        if (kind == "end-of-frame")
        {
            // Yielded before any frame ran: it resumes after the first frame has been drawn.
            Assert.Equal(1, resumedAt);
            Assert.True(inEndOfFrame);
            return;
        }

        Assert.Equal(expectedFrame, resumedAt);
        Assert.False(inEndOfFrame);
    }

    private sealed class MarkingRenderer : IRenderer
    {
        public bool Drawn;

        public void Render(FrameLoop loop)
        {
            loop.RunGuiPass();
            Drawn = true;
        }
    }

    private static IEnumerator Frames(int count)
    {
        // Finishing takes count + 1 advances: with 2, one at the start and one in each of two
        // frames, so a routine waiting on it goes on in frame 2.
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    [Theory]
    [InlineData("disable-component")]
    [InlineData("deactivate-object")]
    [InlineData("deactivate-parent")]
    [InlineData("destroy-object")]
    [InlineData("destroy-component")]
    [InlineData("stop-all")]
    public void Routines_stop_with_their_owner_and_run_their_finally_blocks(string how)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var owner = new SceneObject("child", parent.Transform).AddComponent<RoutineHost>();
        var ticks = 0;
        var released = false;

        IEnumerator Body()
        {
            try
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            finally
            {
                released = true;
            }
        }

        var routine = owner.StartRoutine(Body());
        host.Step(2);
        // One tick comes from StartRoutine and one from each of the two frames.
        Assert.Equal(3, ticks);

        switch (how)
        {
            case "disable-component": owner.Enabled = false; break;
            case "deactivate-object": owner.SceneObject.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "destroy-object": owner.SceneObject.Destroy(); break;
            case "destroy-component": Component.Destroy(owner); break;
            case "stop-all": owner.StopAllRoutines(); break;
        }

        // No frame has been stepped since the stop, so the routine must end within the call that
        // caused it. The finally block of an iterator suspended at a yield runs only when the
        // iterator is disposed, which is what released shows.
        Assert.True(routine.IsDone);
        Assert.True(released);
        host.Step(3);
        Assert.Equal(3, ticks);
        Assert.Equal(0, host.Loop.RoutineCount);

        if (how is "disable-component" or "deactivate-object" or "deactivate-parent")
        {
            // Coming back into play does not revive the routine.
            owner.Enabled = true;
            owner.SceneObject.SetActive(true);
            parent.SetActive(true);
            host.Step(2);
            Assert.Equal(3, ticks);
        }
    }

    [Fact]
    public void Routine_that_disables_its_owner_in_its_first_step_is_stopped()
    {
        using var host = new HeadlessHost();
        var owner = NewHost();
        var ticks = 0;

        IEnumerator Body()
        {
            ticks++;
            owner.Enabled = false;
            yield return null;
            ticks++;
        }

        // The owner goes out of play while StartRoutine is still running the first step, before
        // the caller holds the routine. A second tick would mean that the stop was missed.
        var routine = owner.StartRoutine(Body());
        host.Step(3);
        Assert.True(routine.IsDone);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void Routine_that_stops_itself_while_running_ends_cleanly()
    {
        using var host = new HeadlessHost();
        var owner = NewHost();
        var log = new List<string>();

        IEnumerator Body()
        {
            try
            {
                yield return null;
                // Stops the routine from within its own step: the rest of that step still runs,
                // and the finally block must run exactly once.
                owner.StopAllRoutines();
                log.Add("after stop");
            }
            finally
            {
                log.Add("finally");
            }
        }

        var routine = owner.StartRoutine(Body());
        host.Step(3);
        Assert.True(routine.IsDone);
        Assert.Equal(["after stop", "finally"], log);
    }

    [Fact]
    public void Routine_cannot_start_on_an_inactive_object_and_says_so()
    {
        using var host = new HeadlessHost();
        var owner = NewHost();
        owner.SceneObject.SetActive(false);
        using var log = new LogCapture();
        var ran = false;
        var routine = owner.StartRoutine(Mark(() => ran = true));
        // A refused start still returns a routine, one that is already done, so the caller can
        // query it as usual.
        Assert.True(routine.IsDone);
        Assert.False(ran);
        Assert.Contains(log.Texts(LogType.Warning), m => m.Contains("'host'") && m.Contains("inactive"));
    }

    private static IEnumerator Mark(Action action)
    {
        action();
        // The yield makes this method an iterator, so the action waits for the first advance
        // instead of running when Mark is called. That lets a test tell a refused routine from one
        // that took a step.
        yield break;
    }

    [Fact]
    public void Exception_in_a_routine_ends_it_and_is_logged_without_stopping_the_frame()
    {
        using var host = new HeadlessHost();
        var owner = NewHost();
        using var log = new LogCapture();

        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }

        var other = 0;
        var faulty = owner.StartRoutine(Faulty());
        owner.StartRoutine(Counting(() => other++));
        host.Step(3);
        Assert.True(faulty.IsDone);
        // One tick at the start and one in each of three frames, including the first frame, in
        // which the other routine threw.
        Assert.Equal(4, other);
        Assert.True(log.Has(LogType.Exception, "broken routine"));
    }

    private static IEnumerator Counting(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void Timers_fire_while_inactive_in_scaled_or_real_time_and_die_with_their_component()
    {
        using var host = new HeadlessHost();
        var owner = NewHost();
        var fired = new List<string>();
        owner.Invoke(() => fired.Add("scaled"), 0.25f);
        owner.Invoke(() => fired.Add("real"), 0.25f, realtime: true);
        var cancelled = owner.Invoke(() => fired.Add("cancelled"), 0.25f);
        cancelled.Cancel();
        owner.SceneObject.SetActive(false);
        Time.TimeScale = 0.5f;

        // At half speed each 0.1 s step adds 0.05 s of scaled time. After three steps 0.3 s real
        // and 0.15 s scaled have passed, so just the realtime timer has fired; after six, scaled
        // time stands at 0.3 s and the other has followed.
        host.Step(2, 0.1f);
        Assert.Empty(fired);
        host.Step(0.1f);
        Assert.Equal(["real"], fired);
        host.Step(3, 0.1f);
        Assert.Equal(["real", "scaled"], fired);

        owner.Invoke(() => fired.Add("destroyed"), 0.05f);
        owner.Invoke(() => fired.Add("cancel-invoke"), 0.05f);
        host.Step(0.01f);
        // Only 0.005 s of scaled time has passed since the two 0.05 s timers were set, so neither
        // is due and CancelInvoke must remove both.
        owner.CancelInvoke();
        // Set after CancelInvoke and without a delay, so it is the destruction of the object
        // before the next frame that has to keep it silent.
        owner.Invoke(() => fired.Add("destroyed"), 0f);
        owner.SceneObject.Destroy();
        host.Step(5, 0.1f);
        Assert.Equal(["real", "scaled"], fired);
    }

    [Fact]
    public void Finished_routines_are_forgotten_by_their_owner()
    {
        using var host = new HeadlessHost();
        var owner = NewHost();
        // Each pass starts a routine that ends in the step right after it, so entries kept after
        // completion would pile up to 50.
        for (var i = 0; i < 50; i++)
        {
            owner.StartRoutine(Frames(1));
            host.Step();
        }

        host.Step();
        Assert.Equal(0, host.Loop.RoutineCount);
        Assert.Equal(0, owner.RunningRoutineCount);
    }

    private sealed class StartsInAwake : Component
    {
        public int Steps;
        public FrameRoutine? Routine;

        protected internal override void Awake() => Routine = StartRoutine(Count());

        private IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(true, true, 3)]   // an enabled component on an active object: the routine runs on
    [InlineData(false, true, 0)]  // a disabled component: refused (it would run with no way to stop it)
    [InlineData(true, false, 1)]  // the object deactivated right after: the routine stops with it after its first step
    public void A_routine_started_in_awake_runs_while_the_component_goes_into_play(bool enabled, bool staysActive, int steps)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("awake");
        // The callback sets Enabled before Awake runs; otherwise the disabled case would start its
        // routine as an enabled component.
        var component = obj.AddComponent<StartsInAwake>(c => c.Enabled = enabled);
        if (!staysActive)
        {
            obj.SetActive(false);
        }

        host.Step(2);
        // The full count of 3 is one step in Awake plus one in each of the two frames.
        Assert.Equal(steps, component.Steps);
        // The pattern is false for null as well as for a finished routine, so the refused case
        // passes whichever of them the field holds.
        Assert.Equal(enabled && staysActive, component.Routine is { IsDone: false });
    }
}
