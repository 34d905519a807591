namespace Thumpmeter.Platform.Input;

/// <summary>
/// A platform layer above everything that pauses the program while it is active, as a phone pauses an app behind
/// a system dialog: frames are still drawn and the layer takes all input, but scene time, updates, routines,
/// timers and async continuations wait. Main thread.
/// </summary>
public interface ISceneModal
{
    bool IsActive { get; }

    /// <summary>The frame's input, instead of the program.</summary>
    void Process(InputState state);
}
