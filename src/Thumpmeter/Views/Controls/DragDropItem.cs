using System.Numerics;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;
using PointerInput = Thumpmeter.Platform.Input.Input;

namespace Thumpmeter.Views.Controls;

/// <summary>
/// An element that follows the pointer once it has been held for <see cref="MIN_TIME_TO_DRAG"/> seconds of real
/// time. It takes the press, drag and release itself instead of raising the trigger's entries for them.
/// </summary>
public class DragDropItem : EventTrigger, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const float MIN_TIME_TO_DRAG = 1.0f;

    public float timeHold;

    public bool pressed;

    protected override void Awake()
    {
        base.Awake();
        // The pointer router gives a trigger only the events it has entries for.
        Entry(EventTriggerType.PointerDown);
        Entry(EventTriggerType.Drag);
        Entry(EventTriggerType.PointerUp);
    }

    protected override void Update()
    {
        if (pressed)
        {
            timeHold += Time.UnscaledDeltaTime;
        }
    }

    protected override void OnDisable()
    {
        // A hidden element never hears its release; without this the next press would skip the hold.
        pressed = false;
        timeHold = 0f;
    }

    public new void OnPointerDown(PointerEventData eventData) => pressed = true;

    public new void OnDrag(PointerEventData eventData)
    {
        if (timeHold >= MIN_TIME_TO_DRAG)
        {
            var point = CanvasPoint.FromScreen(SceneObject, PointerInput.PointerPosition);
            var position = new Vector3(point, 0f);
            if (SceneObject.RectTransform is { } rect)
            {
                rect.Position = position;
            }
            else
            {
                Transform.Position = position;
            }
        }
    }

    public new void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        timeHold = 0f;
    }
}
