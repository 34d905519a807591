using System.Numerics;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// The pointer as handlers see it: positions in window pixels (origin top left, y down), the movement since
/// the last event, where the press began, and what was pressed, dragged and hit. One instance per press
/// gesture, updated as it goes. Main thread.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous pointer event of this gesture, in window pixels.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel notches this frame (positive: away from the user).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>The top-most raycast target under the pointer when the event was raised.</summary>
    public SceneObject? HitObject { get; set; }

    /// <summary>The object that took the press (the one given release and click), or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that takes the drag callbacks, or null.</summary>
    public SceneObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    /// <summary>False once the gesture became a drag of another object: the release is then no click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Real time of the press in seconds since start-up.</summary>
    public double PressTime { get; set; }

    /// <summary>Set by a handler to stop a drag from starting (or to mark the event as handled).</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}
