using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Thumpmeter.Platform.Timing;

/// <summary>
/// The thread a main-thread-only service was made on, checked in debug builds at its public members: a call from
/// the audio, capture or a pool thread fails at once with the member's name instead of corrupting state
/// that the service does not lock. Release builds compile the check away.
/// </summary>
public readonly struct MainThreadCheck
{
    private readonly int _threadId;

    private MainThreadCheck(int threadId) => _threadId = threadId;

    /// <summary>Binds the check to the calling thread.</summary>
    public static MainThreadCheck ForCurrentThread() => new(Environment.CurrentManagedThreadId);

    [Conditional("DEBUG")]
    public void Assert([CallerMemberName] string member = "")
    {
        if (_threadId != 0 && Environment.CurrentManagedThreadId != _threadId)
        {
            throw new InvalidOperationException(
                $"{member} was called on thread {Environment.CurrentManagedThreadId}; it belongs to the main thread ({_threadId})");
        }
    }
}
