/*
 * Checks that awaited waits finish in the right frame and bring the code back to the thread that
 * runs the loop. One test follows an async method, launched from a component's Start, through a
 * chain of waits; its journal entries carry the frame number and a mark if the thread changed. The
 * others hold the returned tasks and step the host by hand to see when they complete.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Tests.Timing;

public class LoopAwaitTests
{
    private sealed class AsyncUser : Component
    {
        public readonly List<string> Journal = new();
        public int LoopThread;
        public Task? Work;

        protected internal override void Start()
        {
            LoopThread = Environment.CurrentManagedThreadId;
            Work = RunAsync();
        }

        private async Task RunAsync()
        {
            await LoopAwait.NextFrame();
            Note("next-frame");
            // The work runs on a pool thread, so the next note tells whether the continuation came
            // back to the loop.
            await Task.Run(() => Thread.Sleep(5));
            Note("after-pool-work");
            await LoopAwait.Delay(0.5f);
            Note("delay");
            await LoopAwait.Delay(0.5f, realtime: true);
            Note("realtime-delay");
            var frame = Time.FrameCount;
            await LoopAwait.Until(() => Time.FrameCount >= frame + 3);
            Note("until");
            await LoopAwait.EndOfFrame();
            Note("end-of-frame");
        }

        private void Note(string what) =>
            Journal.Add($"{what}@{Time.FrameCount}{(Environment.CurrentManagedThreadId == LoopThread ? "" : " off-loop")}");
    }

    [Fact]
    public void Async_code_resumes_on_the_loop_thread_at_each_wait()
    {
        using var host = new HeadlessHost();
        var user = new SceneObject("u").AddComponent<AsyncUser>();
        Assert.True(host.RunUntilRealtime(() => user.Work is { IsCompleted: true }, 10));
        // A faulted task counts as completed too, so success is checked separately, with the
        // exception as the failure message.
        Assert.True(user.Work!.IsCompletedSuccessfully, user.Work.Exception?.ToString());
        Assert.Equal(6, user.Journal.Count);
        Assert.All(user.Journal, j => Assert.DoesNotContain("off-loop", j));
        // Start runs in frame 1, so the first wait ends in frame 2.
        Assert.StartsWith("next-frame@2", user.Journal[0]);
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_delays_but_not_realtime_ones()
    {
        using var host = new HeadlessHost();
        Time.TimeScale = 0f;
        var scaled = LoopAwait.Delay(0.2f);
        var real = LoopAwait.Delay(0.2f, realtime: true);
        host.RunFor(0.5f);
        Assert.True(real.IsCompleted);
        Assert.False(scaled.IsCompleted);
        Time.TimeScale = 1f;
        host.RunFor(0.3f);
        Assert.True(scaled.IsCompleted);
    }

    [Fact]
    public void Awaiting_from_another_thread_starts_the_wait_on_the_loop()
    {
        using var host = new HeadlessHost();
        Task? fromPool = null;
        var worker = new Thread(() => fromPool = LoopAwait.NextFrame());
        worker.Start();
        worker.Join();
        // Join ensures that the task is assigned by now. A count of zero shows that the call from
        // the worker has started no routine yet; the two steps below let the wait start and end.
        Assert.Equal(0, host.Loop.RoutineCount);
        host.Step();
        host.Step();
        Assert.True(fromPool!.IsCompleted);
    }
}
