using Thumpmeter.Platform.Input;

namespace Thumpmeter.Platform.Desktop.Input;

/// <summary>
/// A platform overlay that takes all pointer and keyboard input while it is active (the in-window file
/// browser); the program then sees no pointer and no keys. Main thread.
/// </summary>
public interface IModalInput
{
    bool IsActive { get; }

    /// <summary>The frame's input, instead of the program.</summary>
    void Process(InputState state);
}
