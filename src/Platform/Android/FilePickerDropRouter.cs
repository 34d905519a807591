using Thumpmeter.Platform.Input;

namespace Thumpmeter.Platform.Android;

/// <summary>Input processor that hands each frame's dropped files to <see cref="FilePicker.DropHandler"/>. Main thread.</summary>
public sealed class FilePickerDropRouter : IInputProcessor
{
    public void Process(InputState state)
    {
        if (state.DroppedFiles.Count > 0)
        {
            FilePicker.Deliver(state.DroppedFiles);
        }
    }
}
