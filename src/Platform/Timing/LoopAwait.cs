using System.Collections;

namespace Thumpmeter.Platform.Timing;

/// <summary>
/// Awaitable waits on the frame loop. Awaited on the main thread, the code resumes on it in the routine phase;
/// awaited elsewhere, the wait starts on the loop at its next frame and the code resumes on the thread pool.
/// </summary>
public static class LoopAwait
{
    /// <summary>Completes in the routine phase of the next frame.</summary>
    public static Task NextFrame() => Run(null);

    /// <summary>Completes after <paramref name="seconds"/> of scaled time, or of real time when <paramref name="realtime"/>.</summary>
    public static Task Delay(float seconds, bool realtime = false) =>
        Run(realtime ? new WaitSecondsRealtime(seconds) : new WaitSeconds(seconds));

    /// <summary>Completes after the current frame has been drawn.</summary>
    public static Task EndOfFrame() => Run(WaitEndOfFrame.Instance);

    /// <summary>Completes in the first frame in which <paramref name="condition"/> holds, testing it once per frame.</summary>
    public static Task Until(Func<bool> condition) => Run(new WaitUntil(condition));

    private static Task Run(object? wait)
    {
        var loop = FrameLoop.Require();
        if (loop.Context.IsMainThread)
        {
            // Completed inside the routine phase, so the awaiting code resumes there, on the loop.
            var completion = new TaskCompletionSource();
            loop.StartRoutine(Body(wait, completion), null);
            return completion.Task;
        }

        // Another thread must not touch the loop's lists: start the wait on the loop, resume the caller on the pool.
        var remote = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        loop.Context.Post(_ => loop.StartRoutine(Body(wait, remote), null), null);
        return remote.Task;
    }

    private static IEnumerator Body(object? wait, TaskCompletionSource completion)
    {
        yield return wait;
        completion.TrySetResult();
    }
}
