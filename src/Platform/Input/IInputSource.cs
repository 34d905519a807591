namespace Thumpmeter.Platform.Input;

/// <summary>Where a frame's input comes from (the window, or a script in tests). Main thread.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> for this frame; per-frame fields were cleared before the call.</summary>
    void Poll(InputState state);
}

/// <summary>Consumes a frame's input after it was polled (pointer routing, the GUI pass). Main thread.</summary>
public interface IInputProcessor
{
    void Process(InputState state);
}
