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

    /// <summary>
    /// In debug builds, fails unless called on the running loop's thread (or with no loop running): the scene
    /// graph's mutators, audio sources and the window registry, which the main thread owns and nothing locks.
    /// </summary>
    [Conditional("DEBUG")]
    public static void AssertLoopThread([CallerMemberName] string member = "")
    {
        if (FrameLoop.Current?.Context.MainThreadId is { } owner && Environment.CurrentManagedThreadId != owner)
        {
            throw new InvalidOperationException(
                $"{member} was called on thread {Environment.CurrentManagedThreadId}; it belongs to the main thread ({owner})");
        }
    }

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
