/*
 * Checks scene loading and the instantiation of templates. Scenes are given to the host as
 * definitions whose callbacks build their objects; the first is active from the start, and
 * LoadScene only requests a change, which the loop carries out after the current frame. Journals
 * show which hooks ran on the old and the new scene, and a LogCapture shows the errors of loads
 * that are refused or fail.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Core;

public class SceneLoadTests
{
    /// <summary>
    /// Requests a load from inside Update, in the middle of a frame. With the default of -1 no
    /// frame matches, so a test must set LoadAtFrame.
    /// </summary>
    private sealed class Loader : Component
    {
        public int LoadAtFrame = -1;
        public string Target = "Main";

        protected internal override void Update()
        {
            if (Platform.Timing.Time.FrameCount == LoadAtFrame)
            {
                SceneLoader.LoadScene(Target);
            }
        }
    }

    [Fact]
    public void A_load_happens_after_the_frame_and_persistent_objects_survive_it()
    {
        var journal = new List<string>();
        var scenes = new[]
        {
            new SceneDefinition("Boot", _ =>
            {
                var boot = new SceneObject("boot");
                boot.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "boot"; });
                boot.AddComponent<Loader>(l => l.LoadAtFrame = 2);
                var keeper = new SceneObject("keeper");
                keeper.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "keep"; });
                keeper.MarkPersistent();
            }),
            new SceneDefinition("Main", _ => new SceneObject("main").AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "main"; })),
        };
        using var host = new HeadlessHost(scenes);
        Assert.Equal("Boot", SceneLoader.ActiveSceneName);
        host.Step(0.005f);
        // Drops the hooks of creation and of the first frame, so the next comparison holds only
        // frame 2, in which the loader fires.
        journal.Clear();

        host.Step(0.005f);
        // The whole frame ran on the old scene; then the boot scene went and the new one was built.
        Assert.Equal(
            ["boot.Update", "keep.Update", "boot.LateUpdate", "keep.LateUpdate", "boot.OnDisable", "boot.OnDestroy", "main.Awake", "main.OnEnable"],
            journal);
        Assert.Equal("Main", SceneLoader.ActiveSceneName);
        // The build index is the position in the array given to the host: Boot is 0 and Main is 1.
        Assert.Equal(1, SceneLoader.ActiveScene.BuildIndex);
        Assert.Null(SceneObject.Find("boot"));
        Assert.NotNull(SceneObject.Find("keeper"));
        // Sorted by tag, so the test does not depend on the order in which FindAll returns them.
        Assert.Equal(["keep", "main"], SceneObject.FindAll<Recorder>().Select(r => r.Tag).Order());

        journal.Clear();
        host.Step(0.005f);
        // The new scene's recorder was awoken at the end of the last frame and starts only now.
        // The keeper does not start again, and it still comes first in each hook.
        Assert.Equal(["main.Start", "keep.Update", "main.Update", "keep.LateUpdate", "main.LateUpdate"], journal);
    }

    [Fact]
    public void Loads_of_unknown_scenes_are_refused_with_an_error()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        SceneLoader.LoadScene(5);
        SceneLoader.LoadScene("Nowhere");
        // The step gives a wrongly accepted request the chance to take effect before the active
        // name is checked.
        host.Step();
        Assert.Equal("Test", SceneLoader.ActiveSceneName);
        Assert.True(log.Has(LogType.Error, "build index 5"));
        Assert.True(log.Has(LogType.Error, "'Nowhere'"));
    }

    [Fact]
    public void A_scene_whose_build_throws_is_logged_and_the_loop_goes_on()
    {
        var scenes = new[]
        {
            new SceneDefinition("Ok", _ => { }),
            new SceneDefinition("Broken", scene =>
            {
                // Leaves the scene partly built when the exception comes, so the loop has to cope
                // with more than an empty scene.
                _ = new SceneObject("half");
                throw new InvalidOperationException("build failed");
            }),
        };
        using var host = new HeadlessHost(scenes);
        using var log = new LogCapture();
        SceneLoader.LoadScene(1);
        host.Step();
        // The first step runs into the failed build after its frame; the second shows that the
        // loop still runs, and FrameCount reaches 2.
        host.Step();
        Assert.True(log.Has(LogType.Exception, "build failed"));
        Assert.Equal(2, Platform.Timing.Time.FrameCount);
    }

    [Fact]
    public void Instantiated_templates_are_named_clones_built_before_their_hooks_run()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var template = new ObjectTemplate("Window", root =>
        {
            root.Transform.LocalPosition = new Vector3(1, 2, 0);
            // Journal and Tag are set after AddComponent has returned. That works because
            // Instantiate holds the hooks back until this callback is done; otherwise Awake would
            // run without a journal.
            var recorder = root.AddComponent<Recorder>();
            recorder.Journal = journal;
            recorder.Tag = "built";
            _ = new SceneObject("child", root.Transform);
        });
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var clone = template.Instantiate<Recorder>(parent.Transform);
        Assert.Equal("Window(Clone)", clone.SceneObject.Name);
        Assert.Equal(new Vector3(1, 2, 0), clone.Transform.LocalPosition);
        // The template's position is kept as local to the parent, so x is 10 + 1 = 11 in the
        // world.
        Assert.Equal(new Vector3(11, 2, 0), clone.Transform.Position);
        Assert.NotNull(clone.Transform.Find("child"));
        Assert.Equal(["built.Awake", "built.OnEnable"], journal);
    }
}
