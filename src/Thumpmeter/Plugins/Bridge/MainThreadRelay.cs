using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Plugins.Bridge;

/// <summary>
/// For listeners of plugin events that touch the scene or the interface: the events are raised on the plugin's
/// thread, and a listener made with <see cref="Wrap"/> runs its work on the frame loop's thread instead (at once
/// when already there, else in the next frame). Make the listener on the main thread; keep the returned delegate
/// to remove it again.
/// </summary>
public static class MainThreadRelay
{
    public static Action Wrap(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var context = Capture();
        return () => Run(context, work);
    }

    public static Action<T> Wrap<T>(Action<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var context = Capture();
        return value => Run(context, () => work(value));
    }

    private static MainThreadContext Capture() =>
        FrameLoop.Current?.Context ?? throw new InvalidOperationException("a main-thread listener needs a running frame loop");

    private static void Run(MainThreadContext context, Action work)
    {
        if (context.IsMainThread)
        {
            work();
            return;
        }

        context.Post(_ =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e);
            }
        }, null);
    }
}
