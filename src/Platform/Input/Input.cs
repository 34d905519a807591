/*
 * Forwards static reads to the InputState of the running frame loop, so game code needs no
 * reference to it.
 */
using System.Numerics;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Input;

/// <summary>The current frame's input. Main thread.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every read, so no state of an earlier loop is kept.
    /// </summary>
    private static InputState State => FrameLoop.Require().InputState;

    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerPressed => State.PointerPressed;
    public static bool PointerReleased => State.PointerReleased;
    public static float WheelDelta => State.WheelDelta;
    public static string TypedText => State.TypedText;

    public static bool GetKey(Key key) => State.IsHeld(key);
    /// <summary>
    /// Also true for a TapKey repeat, which leaves the held set alone.
    /// </summary>
    public static bool GetKeyDown(Key key) => State.WasPressed(key);
    public static bool GetKeyUp(Key key) => State.WasReleased(key);
}
