using System.Collections;

namespace Thumpmeter.Platform.Timing;

/// <summary>Awaitable waits on the frame loop for async code running on the main thread.</summary>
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
        var completion = new TaskCompletionSource();
        loop.StartRoutine(Body(wait, completion), null);
        return completion.Task;
    }

    private static IEnumerator Body(object? wait, TaskCompletionSource completion)
    {
        yield return wait;
        completion.TrySetResult();
    }
}
