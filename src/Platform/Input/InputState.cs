using System.Numerics;
using System.Text;

namespace Thumpmeter.Platform.Input;

/// <summary>
/// What the input source reported for the current frame. Pointer positions are window pixels with the
/// origin at the top left. Main thread.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly StringBuilder _typed = new();

    public Vector2 PointerPosition { get; set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Wheel movement this frame in notches; positive is away from the user (scroll up).</summary>
    public float WheelDelta { get; set; }

    /// <summary>Characters typed this frame (text input, not keys).</summary>
    public string TypedText => _typed.ToString();
    public bool HasTypedText => _typed.Length > 0;

    /// <summary>Focus gained (true) or lost (false) this frame, if it changed.</summary>
    public bool? FocusChange { get; set; }

    /// <summary>The window asked to close this frame.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Files dropped on the window this frame.</summary>
    public List<string> DroppedFiles { get; } = new();

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    private Vector2 _lastPointer;

    public bool IsHeld(Key key) => _held.Contains(key);
    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool WasReleased(Key key) => _released.Contains(key);

    /// <summary>Clears what lasts one frame; held keys and the pointer button carry over.</summary>
    public void BeginFrame()
    {
        _lastPointer = PointerPosition;
        _pressed.Clear();
        _released.Clear();
        _typed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0;
        FocusChange = null;
        QuitRequested = false;
        DroppedFiles.Clear();
    }

    /// <summary>Called by the frame loop after the source has filled the frame.</summary>
    internal void EndPoll() => PointerDelta = PointerPosition - _lastPointer;

    public void SetPointerButton(bool held)
    {
        if (held && !PointerHeld)
        {
            PointerPressed = true;
        }
        else if (!held && PointerHeld)
        {
            PointerReleased = true;
        }

        PointerHeld = held;
    }

    public void SetKey(Key key, bool held)
    {
        if (held && _held.Add(key))
        {
            _pressed.Add(key);
        }
        else if (!held && _held.Remove(key))
        {
            _released.Add(key);
        }
    }

    /// <summary>A key press and release within the frame (a tap), as key-repeat events arrive.</summary>
    public void TapKey(Key key) => _pressed.Add(key);

    public void Type(string text) => _typed.Append(text);
}
