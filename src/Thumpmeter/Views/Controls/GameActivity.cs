using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Views.Controls;

/// <summary>
/// Whether the app runs or is stopped (a pausing window is shown). Stopping also stops scaled time; fades and
/// holds run on real time and go on. Process-wide; main thread.
/// </summary>
public static class GameActivity
{
    public enum State
    {
        Active = 0,
        Stopped = 1,
    }

    /// <summary>The current state; setting it only stores the value (use <see cref="Set"/> to change the app's state).</summary>
    public static State Current { get; set; } = State.Active;

    public static event Action? onChangeGameActivity;

    /// <summary>Changes the state, raises <see cref="onChangeGameActivity"/> and sets the time scale to 1 (active) or 0.</summary>
    public static void Set(State state)
    {
        if (state == Current)
        {
            return;
        }

        Current = state;
        onChangeGameActivity?.Invoke();
        if (FrameLoop.Current is { } loop)
        {
            loop.Time.TimeScale = state == State.Active ? 1f : 0f;
        }
    }

    public static bool GameRunning() => Current == State.Active;

    /// <summary>Back to an active screen with no listener (tests).</summary>
    internal static void Reset()
    {
        Current = State.Active;
        onChangeGameActivity = null;
    }
}
