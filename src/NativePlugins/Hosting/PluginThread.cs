using System.Collections.Concurrent;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.NativePlugins.Hosting;

/// <summary>
/// The worker thread of one desktop plugin: work posted from any thread runs there in order, and the plugin's
/// messages go out from there, as a native plugin delivers them on a thread of its own. The thread starts with
/// the first work and is a background thread, so it never holds the process open. A failing piece of work is
/// logged and the thread goes on.
/// </summary>
public sealed class PluginThread(string name)
{
    private readonly object _gate = new();
    private BlockingCollection<Action>? _queue;
    private Thread? _thread;
    private int _busy;

    /// <summary>The thread's name, also its log prefix.</summary>
    public string Name { get; } = name;

    /// <summary>True on the plugin's thread.</summary>
    public bool IsCurrent => Thread.CurrentThread == _thread;

    /// <summary>The managed id of the thread once it has started; 0 before.</summary>
    public int ThreadId => _thread?.ManagedThreadId ?? 0;

    /// <summary>Work posted and not yet finished, the running piece included.</summary>
    internal int Pending => Volatile.Read(ref _busy);

    /// <summary>Queues <paramref name="work"/> to run on the plugin's thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            if (_queue is null)
            {
                var queue = new BlockingCollection<Action>();
                _queue = queue;
                _thread = new Thread(() => Run(queue)) { IsBackground = true, Name = Name };
                _thread.Start();
            }

            Interlocked.Increment(ref _busy);
            _queue.Add(work);
        }
    }

    /// <summary>Waits until everything posted so far has run; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _busy) > 0)
        {
            if (DateTime.UtcNow >= until)
            {
                return false;
            }

            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Ends the thread after the work already posted (tests, a plugin reset); later work starts a new one.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _queue?.CompleteAdding();
            _queue = null;
            _thread = null;
        }
    }

    private void Run(BlockingCollection<Action> queue)
    {
        foreach (var work in queue.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                PlatformLog.Error($"{Name}: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref _busy);
            }
        }
    }
}
