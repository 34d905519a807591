using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Tests.Audio;

public class AudioIdiomTests
{
    [Fact]
    public void Copy_on_write_array_never_changes_a_published_snapshot()
    {
        var set = new CopyOnWriteArray<string>();
        string a = "a", b = "b", c = "c";
        Assert.True(set.Add(a));
        Assert.True(set.Add(b));
        Assert.False(set.Add(a));
        var walked = set.Snapshot;

        Assert.True(set.Add(c));
        Assert.True(set.Remove(a));
        Assert.False(set.Remove("not there"));

        // A reader still walking the old array sees exactly what it took, in order.
        Assert.Equal(["a", "b"], walked);
        Assert.Equal(["b", "c"], set.Snapshot);
        Assert.Equal(2, set.Count);
    }

    [Fact]
    public async Task Copy_on_write_array_readers_on_another_thread_see_whole_arrays()
    {
        var set = new CopyOnWriteArray<object>();
        var items = Enumerable.Range(0, 8).Select(_ => new object()).ToArray();
        using var stop = new CancellationTokenSource();
        var bad = 0;
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var item in set.Snapshot)
                {
                    if (item is null)
                    {
                        Interlocked.Increment(ref bad);
                    }
                }
            }
        });

        for (var round = 0; round < 20_000; round++)
        {
            var item = items[round % items.Length];
            if (!set.Add(item))
            {
                set.Remove(item);
            }
        }

        stop.Cancel();
        await reader;
        Assert.Equal(0, bad);
    }

    // (callbacks seen at each check, seconds of each check, stalled, expected verdicts)
    public static TheoryData<string, long[], double[], bool[], bool[]> WatchdogCases => new()
    {
        { "a moving count is never lost", [1, 2, 3, 4], [0, 2, 4, 6], [false, false, false, false], [false, false, false, false] },
        { "a stopped count is lost after the limit", [5, 5, 5], [0, 0.5, 1.0], [false, false, false], [false, false, true] },
        { "before the first callback the start grace holds", [0, 0, 0], [0, 2.9, 3.0], [false, false, false], [false, false, true] },
        { "a stalled process gives a fresh allowance", [5, 5, 5, 5], [0, 0.9, 1.5, 2.0], [false, false, true, false], [false, false, false, false] },
    };

    [Theory]
    [MemberData(nameof(WatchdogCases))]
    public void Device_watchdog_blames_only_a_device_that_stopped(string _, long[] callbacks, double[] times, bool[] stalled, bool[] lost)
    {
        var watchdog = new DeviceWatchdog(new DeviceWatchdogSettings { WatchdogSeconds = 1.0, StartGraceSeconds = 3.0 });
        for (var i = 0; i < callbacks.Length; i++)
        {
            Assert.Equal(lost[i], watchdog.IsLost(callbacks[i], times[i], stalled[i]));
        }
    }

    [Fact]
    public void Device_watchdog_restart_forgets_the_old_device()
    {
        var watchdog = new DeviceWatchdog(new DeviceWatchdogSettings());
        Assert.False(watchdog.IsLost(7, 0, false));
        Assert.True(watchdog.IsLost(7, 1.0, false));
        watchdog.Restart();
        Assert.False(watchdog.IsLost(7, 1.0, false));
        Assert.False(watchdog.IsLost(7, 1.5, false));
    }

#if DEBUG
    [Fact]
    public void Main_thread_check_names_the_member_called_from_another_thread()
    {
        var check = MainThreadCheck.ForCurrentThread();
        check.Assert("Start");
        Exception? thrown = null;
        var other = new Thread(() => thrown = Record.Exception(() => check.Assert("Start")));
        other.Start();
        other.Join();
        Assert.Contains("Start was called on thread", Assert.IsType<InvalidOperationException>(thrown).Message);
    }
#endif
}
