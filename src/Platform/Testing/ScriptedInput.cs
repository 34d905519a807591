/*
 * Turns calls made by a test into input state for the frame loop. The action methods only queue
 * closures; Poll later runs them against the given state in call order. Pointer position and
 * button live in fields, so they carry over to later polls until another queued change, while
 * ScreenSize bypasses the queue and is read at the next poll.
 */
using System.Numerics;
using Thumpmeter.Platform.Input;

namespace Thumpmeter.Platform.Testing;

/// <summary>Input a test scripts: queued changes are applied at the start of the next frame, in order.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputState>> _next = new();
    private Vector2 _pointer;
    private bool _held;

    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public void Poll(InputState state)
    {
        state.ScreenSize = ScreenSize;
        state.PointerPosition = _pointer;
        while (_next.TryDequeue(out var change))
        {
            change(state);
        }

        // The button is set once, after the queue is empty, so a press and release queued before
        // the same poll end as released. Run a frame between PointerDown and PointerUp for the
        // press to show.
        state.SetPointerButton(_held);
    }

    public void MoveTo(Vector2 position) => _next.Enqueue(s => { _pointer = position; s.PointerPosition = position; });

    public void PointerDown(Vector2 position)
    {
        MoveTo(position);
        _next.Enqueue(_ => _held = true);
    }

    public void PointerUp()
    {
        _next.Enqueue(_ => _held = false);
    }

    public void Wheel(float notches) => _next.Enqueue(s => s.WheelDelta += notches);

    public void Type(string text) => _next.Enqueue(s => s.Type(text));

    public void PressKey(Key key) => _next.Enqueue(s => s.TapKey(key));

    public void HoldKey(Key key, bool held) => _next.Enqueue(s => s.SetKey(key, held));

    public void Focus(bool hasFocus) => _next.Enqueue(s => s.FocusChange = hasFocus);

    public void RequestQuit() => _next.Enqueue(s => s.QuitRequested = true);

    public void DropFiles(params string[] paths) => _next.Enqueue(s => s.DroppedFiles.AddRange(paths));
}
