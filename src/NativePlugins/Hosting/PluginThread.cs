using System.Collections.Concurrent;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.NativePlugins.Hosting;

/// <summary>
/// The worker thread of one desktop plugin: work posted from any thread runs there in order, and the plugin's
/// messages go out from there, as a native plugin delivers them on a thread of its own. The thread starts with
/// the first work and is a background thread, so it never holds the process open. A failing piece of work is
/// logged and the thread goes on.
/// </summary>
public sealed class PluginThread
{
    private static readonly ConcurrentQueue<PluginThread> All = new();
    private readonly object _gate = new();
    private readonly object _idleGate = new();
    private readonly HashSet<ITimer> _delays = [];
    private BlockingCollection<Action>? _queue;
    private Thread? _thread;
    private int _busy;
    private int _queued;

    public PluginThread(string name)
    {
        Name = name;
        All.Enqueue(this);
    }

    /// <summary>
    /// The plugins' clock: their delays, timers and time stamps. The machine's time, or a test's virtual clock, so
    /// that a plugin's timed behaviour is tested without waiting for it.
    /// </summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Puts the plugins' clock back to the machine's time.</summary>
    public static void Reset() => Clock = TimeProvider.System;

    /// <summary>The thread's name, also its log prefix.</summary>
    public string Name { get; }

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

            Begin(queued: true);
            _queue.Add(work);
        }
    }

    /// <summary>
    /// Queues <paramref name="work"/> to run after <paramref name="delay"/>; it counts as pending from now, so
    /// <see cref="WaitIdle"/> waits for it too (the program's end must not be followed by a plugin's late message).
    /// </summary>
    public void PostAfter(TimeSpan delay, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (delay <= TimeSpan.Zero)
        {
            Post(work);
            return;
        }

        Begin();
        // A timer of the plugins' clock: on a virtual clock it fires inside the test's advance, so the work is
        // queued before the advance returns. Held until it fires (an unreferenced timer may be collected).
        ITimer? timer = null;
        lock (_delays)
        {
            timer = Clock.CreateTimer(_ =>
            {
                lock (_delays)
                {
                    if (timer is null || !_delays.Remove(timer))
                    {
                        return;
                    }
                }

                timer.Dispose();
                // Posted before the delay's own count goes, so the thread never looks idle in between.
                Post(work);
                End();
            }, null, delay, Timeout.InfiniteTimeSpan);
            _delays.Add(timer);
        }
    }

    /// <summary>Waits until every plugin thread of the process has run what it was given; false after <paramref name="timeout"/>.</summary>
    public static bool WaitAllIdle(TimeSpan timeout)
    {
        // The limit of a wait for other threads is the machine's time, whatever the plugins' clock.
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        var idle = true;
        foreach (var thread in All)
        {
            idle &= thread.WaitIdle(TimeSpan.FromMilliseconds(Math.Max(0, until - Environment.TickCount64)));
        }

        return idle;
    }

    /// <summary>Waits until everything posted so far has run; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_idleGate)
        {
            while (_busy > 0)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_idleGate, TimeSpan.FromMilliseconds(left));
            }
        }

        return true;
    }

    /// <summary>
    /// Waits until the work queued so far has run, not the delayed work that is still waiting for its time: with a
    /// virtual clock, a test advances the clock and then waits for what that released.
    /// </summary>
    public bool WaitQueued(TimeSpan timeout)
    {
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_idleGate)
        {
            while (_queued > 0)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_idleGate, TimeSpan.FromMilliseconds(left));
            }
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
                End(queued: true);
            }
        }
    }

    private void Begin(bool queued = false)
    {
        lock (_idleGate)
        {
            _busy++;
            _queued += queued ? 1 : 0;
        }
    }

    private void End(bool queued = false)
    {
        lock (_idleGate)
        {
            _busy--;
            _queued -= queued ? 1 : 0;
            if (_busy == 0 || _queued == 0)
            {
                Monitor.PulseAll(_idleGate);
            }
        }
    }
}
