/*
 * Checks that waiting for plugin threads covers delayed work and all threads at once, and that it
 * gives up at its time limit. Each test stops the threads it made, since WaitAllIdle looks at
 * every plugin thread.
 */
using System.Diagnostics;
using Thumpmeter.NativePlugins.Hosting;

namespace Thumpmeter.Tests.Plugins;

public class PluginThreadTests
{
    [Fact]
    public void Delayed_work_counts_as_pending_until_it_has_run_and_the_end_waits_for_every_plugin_thread()
    {
        var first = new PluginThread("Test plugin A");
        var second = new PluginThread("Test plugin B");
        var ran = new List<string>();
        first.PostAfter(TimeSpan.FromMilliseconds(300), () => { lock (ran) ran.Add("late"); });
        second.Post(() => { Thread.Sleep(100); lock (ran) ran.Add("slow"); });
        Assert.True(first.Pending > 0, "a delayed message must count as pending before its delay ends");

        var watch = Stopwatch.StartNew();
        Assert.True(PluginThread.WaitAllIdle(TimeSpan.FromSeconds(10)));
        // Allows 50 ms of slack, because the 300 ms delay began before the stopwatch did.
        Assert.True(watch.ElapsedMilliseconds >= 250, "the end did not wait for the delayed message");
        lock (ran)
        {
            Assert.Equal(["slow", "late"], ran);
        }

        first.Stop();
        second.Stop();
    }

    [Fact]
    public void Waiting_for_the_end_gives_up_after_its_time()
    {
        var stuck = new PluginThread("Test plugin stuck");
        using var release = new ManualResetEventSlim();
        // The limit frees the thread even if the test fails before release is set.
        stuck.Post(() => release.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(PluginThread.WaitAllIdle(TimeSpan.FromMilliseconds(100)));
        release.Set();
        Assert.True(stuck.WaitIdle(TimeSpan.FromSeconds(10)));
        stuck.Stop();
    }
}
