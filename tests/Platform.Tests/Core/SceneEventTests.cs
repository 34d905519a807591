/*
 * Checks the listener list of scene events: call order, changes made while a call is running,
 * removal of duplicates and allocation-free calls.
 */
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Tests.Core;

public class SceneEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_changes_made_during_a_call_apply_to_the_next()
    {
        var calls = new List<string>();
        var scene = new SceneEvent<int>();
        Action<int> second = v => calls.Add($"b{v}");
        Action<int> added = v => calls.Add($"c{v}");
        scene.AddListener(v =>
        {
            calls.Add($"a{v}");
            // Call 1 still notes b1 and not yet c1. In call 2 this listener adds again, yet c2
            // appears once.
            scene.RemoveListener(second);
            scene.AddListener(added);
        });
        scene.AddListener(second);

        scene.Invoke(1);
        scene.Invoke(2);

        Assert.Equal(["a1", "b1", "a2", "c2"], calls);
    }

    [Fact]
    public void Removing_takes_out_the_first_equal_listener_only_and_calls_do_not_allocate()
    {
        var count = 0;
        Action listener = () => count++;
        var scene = new SceneEvent();
        scene.AddListener(listener);
        scene.AddListener(listener);
        scene.RemoveListener(listener);
        // A new lambda equals no registered listener, so this leaves the count at 1.
        scene.RemoveListener(() => { });
        Assert.Equal(1, scene.ListenerCount);

        // Keeps one-time costs out of the measurement; the final count is 1 + 100.
        scene.Invoke();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            scene.Invoke();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, count);
    }
}
