/*
 * Fixes the order in which component hooks run, from creation through frames to destruction and
 * the end of the loop. Recorders append their tag and the hook's name to a journal, which a test
 * often clears so that only the next phase is compared. The host must exist before any object is
 * made, and the AddComponent callback sets the fields before Awake needs them. LateJoinerTests
 * covers components created in the middle of a frame and the shutdown when the host is disposed.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_of_one_frame_come_in_loop_order()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        new SceneObject("a").AddComponent<Recorder>(r => r.Journal = journal);
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);

        journal.Clear();
        // A step of 0.02 s holds one fixed step. The 0.005 s steps in the other tests of this
        // class hold none, so FixedUpdate is missing from their journals.
        host.Step(0.02f);
        Assert.Equal(["r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], journal);
    }

    [Fact]
    public void Component_added_to_inactive_object_wakes_when_the_object_is_activated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        // The parent is switched off before the child exists, so the child is never active in the
        // hierarchy and its recorder gets no hook, not even Awake.
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        child.AddComponent<Recorder>(r => r.Journal = journal);
        host.Step(0.005f);
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
        // Switching off and on before the first step repeats OnDisable and OnEnable but not Awake;
        // Start waits for the step and then runs once.
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step(0.005f);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], journal);
    }

    [Fact]
    public void Disabled_component_is_awoken_but_not_enabled_or_started()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // The callback disables the recorder before its hooks run. Awake depends only on the
        // object being active, while OnEnable and Start wait for Enabled.
        var recorder = new SceneObject("a").AddComponent<Recorder>(r => { r.Journal = journal; r.Enabled = false; });
        host.Step(0.005f);
        Assert.Equal(["r.Awake"], journal);
        recorder.Enabled = true;
        host.Step(0.005f);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], journal);
    }

    [Fact]
    public void Destroy_takes_out_of_play_at_once_and_runs_destroyed_hooks_at_end_of_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var recorder = parent.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "p"; });
        var child = new SceneObject("child", parent.Transform);
        var childRecorder = child.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "c"; });
        host.Step(0.005f);
        journal.Clear();

        // Destroy marks the whole subtree dead and runs OnDisable at once, parent before child, so
        // searches no longer find it. OnDestroy and the removal from the scene's roots wait for
        // the next step.
        parent.Destroy();
        Assert.False(recorder.IsAlive);
        Assert.False(Component.Alive(childRecorder));
        Assert.Equal(["p.OnDisable", "c.OnDisable"], journal);
        Assert.Null(SceneObject.FindFirst<Recorder>());
        host.Step(0.005f);
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], journal);
        Assert.DoesNotContain(parent, host.Loop.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Build_batch_defers_hooks_until_fields_are_set()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Without the batch, Awake and OnEnable would run inside AddComponent, before Journal and
        // Tag are set. Here they run when the batch is disposed.
        using (Lifecycle.Batch())
        {
            var recorder = new SceneObject("a").AddComponent<Recorder>();
            recorder.Journal = journal;
            recorder.Tag = "late";
        }

        Assert.Equal(["late.Awake", "late.OnEnable"], journal);
    }

    [Fact]
    public void Focus_and_quit_reach_active_components()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        new SceneObject("a").AddComponent<Recorder>(r => r.Journal = journal);
        var inactive = new SceneObject("b");
        inactive.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "off"; });
        // Deactivated before the step, so this recorder must hear neither the focus change nor the
        // quit.
        inactive.SetActive(false);
        host.Step(0.005f);
        journal.Clear();
        // Both requests wait for the step: focus is delivered before Update, and quit after
        // LateUpdate, so the last frame still runs in full.
        host.Input.Focus(false);
        host.Input.RequestQuit();
        host.Step(0.005f);
        Assert.Equal(["r.Focus(False)", "r.Update", "r.LateUpdate", "r.Quit"], journal);
        Assert.True(host.Loop.HasQuit);
    }
}

public class LateJoinerTests
{
    /// <summary>
    /// Creates one recorder during the second frame, from the hook that Phase names. The test sets
    /// Phase in the AddComponent callback and reads Journal afterwards.
    /// </summary>
    private sealed class Spawner : Component
    {
        public List<string> Journal = new();
        public string Phase = "Update";

        protected internal override void Update()
        {
            if (Phase == "Update" && Time.FrameCount == 2) Spawn();
        }

        protected internal override void FixedUpdate()
        {
            // A frame can hold several fixed steps; at 0.02 s it holds one, so only one recorder
            // is spawned.
            if (Phase == "FixedUpdate" && Time.FrameCount == 2) Spawn();
        }

        protected internal override void LateUpdate()
        {
            if (Phase == "LateUpdate" && Time.FrameCount == 2) Spawn();
        }

        private void Spawn() => new SceneObject("late").AddComponent<Recorder>(r => r.Journal = Journal);
    }

    [Theory]
    // Spawned in a fixed step: started after the fixed steps, in time for the same frame's update.
    [InlineData("FixedUpdate", new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.FixedUpdate", "r.Update", "r.LateUpdate" })]
    // Spawned in an update or late update: no hooks of that frame, started at the next.
    [InlineData("Update", new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" })]
    [InlineData("LateUpdate", new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" })]
    public void Component_created_during_a_frame_starts_before_any_per_frame_hook(string phase, string[] expected)
    {
        using var host = new Testing.HeadlessHost();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>(s => s.Phase = phase);
        // Three frames: one before the spawn, the one that spawns, and one that shows what the
        // newcomer gets next.
        host.Step(3, 0.02f);
        Assert.Equal(expected, spawner.Journal);
    }

    [Fact]
    public void Ending_the_loop_runs_disabled_and_destroyed_hooks_of_every_scene_object()
    {
        var journal = new List<string>();
        // The block disposes the host, which ends the loop, so the journal can be compared after
        // the shutdown hooks have run.
        using (var host = new HeadlessHost())
        {
            new SceneObject("scene").AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "s"; });
            var kept = new SceneObject("kept");
            kept.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "p"; });
            kept.MarkPersistent();
            host.Step(0.005f);
            journal.Clear();
        }

        // Shutdown goes hook by hook over all objects, not object by object: both quit, then both
        // are disabled, then both are destroyed, with the persistent one second each time.
        Assert.Equal(["s.Quit", "p.Quit", "s.OnDisable", "p.OnDisable", "s.OnDestroy", "p.OnDestroy"], journal);
        Assert.Null(Thumpmeter.Platform.Timing.FrameLoop.Current);
    }
}
