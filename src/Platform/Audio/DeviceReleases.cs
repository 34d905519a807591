namespace Thumpmeter.Platform.Audio;

/// <summary>
/// Devices being stopped and released off the main thread (a lost device can hang in its stop), remembered so
/// that shutdown can wait for them: the device library must not be torn down while a release still runs.
/// Main thread; the releases themselves run on the pool.
/// </summary>
internal sealed class DeviceReleases
{
    private readonly List<Task> _pending = new();

    /// <summary>Stops and disposes the device on the pool; a failure there is swallowed (nothing more can be done).</summary>
    public void Release(Action stop, Action dispose)
    {
        var release = Task.Run(() =>
        {
            try
            {
                stop();
                dispose();
            }
            catch (Exception)
            {
                // A lost device cannot be released any better.
            }
        });
        lock (_pending)
        {
            _pending.RemoveAll(static t => t.IsCompleted);
            _pending.Add(release);
        }
    }

    /// <summary>Waits for releases still running, up to <paramref name="timeout"/>; false if one hung.</summary>
    public bool WaitAll(TimeSpan timeout)
    {
        Task[] pending;
        lock (_pending)
        {
            pending = _pending.ToArray();
            _pending.Clear();
        }

        return pending.Length == 0 || Task.WaitAll(pending, timeout);
    }
}
