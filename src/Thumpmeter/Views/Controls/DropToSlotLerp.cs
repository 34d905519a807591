using System.Collections;
using System.Numerics;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Controls;

/// <summary>
/// On release, glides the element toward the nearest active slot closer than <see cref="MIN_DISTANCE_LERP"/> for
/// about a second of scaled time, then makes it the slot's child. Touching it during the glide attaches it at once.
/// </summary>
public class DropToSlotLerp : EventTrigger, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const float MIN_DISTANCE_LERP = 250.0f;

    public RectTransform? target;

    public RectTransform? rectTransform;

    private List<RectSlot> _allSlots = new();
    private bool _lerping;

    public bool IsLerping => _lerping;

    protected override void Awake()
    {
        base.Awake();
        // The pointer router gives a trigger only the events it has entries for.
        Entry(EventTriggerType.PointerDown);
        Entry(EventTriggerType.Drag);
        Entry(EventTriggerType.PointerUp);
    }

    protected override void Start()
    {
        rectTransform = SceneObject.RectTransform;
        var container = SceneObject.FindFirst<SlotsContainer>();
        if (container is null)
        {
            PlatformLog.Error($"DropToSlotLerp on '{Name}' found no SlotsContainer in the scene; it will not snap to a slot");
            return;
        }

        _allSlots = container.RectSlots;
    }

    public new void OnPointerDown(PointerEventData eventData) => StopLerp();

    public new void OnDrag(PointerEventData eventData) => StopLerp();

    public new void OnPointerUp(PointerEventData eventData)
    {
        target = GetNearestRectTransform();
        if (target is not null && target != rectTransform)
        {
            StartRoutine(LerpToTarget());
        }
    }

    public void StopLerp() => _lerping = false;

    private Vector3 WorldPosition
    {
        get => SceneObject.RectTransform?.Position ?? Transform.Position;
        set
        {
            if (SceneObject.RectTransform is { } rect)
            {
                rect.Position = value;
            }
            else
            {
                Transform.Position = value;
            }
        }
    }

    /// <summary>The nearest active slot closer than 250 units (the earlier one on a tie), else the element's own rectangle.</summary>
    public RectTransform? GetNearestRectTransform()
    {
        var best = rectTransform;
        var bestDistance = MIN_DISTANCE_LERP * MIN_DISTANCE_LERP;
        var position = WorldPosition;
        foreach (var slot in _allSlots)
        {
            if (!Component.Alive(slot) || !slot.SceneObject.ActiveSelf || slot.RectTransform is not { } rect)
            {
                continue;
            }

            var d = Vector3.DistanceSquared(position, rect.Position);
            if (d < bestDistance)
            {
                best = rect;
                bestDistance = d;
            }
        }

        return best;
    }

    public IEnumerator LerpToTarget()
    {
        var destination = target!;
        _lerping = true;
        var elapsed = 0f;
        while (_lerping)
        {
            // Each step covers a growing share of the remaining distance; a stopped app (time scale 0) holds it.
            if (Time.DeltaTime > 0f)
            {
                WorldPosition = Vector3.Lerp(WorldPosition, destination.Position, Math.Clamp(elapsed, 0f, 1f));
            }

            elapsed += Time.DeltaTime;
            yield return null;
            if (elapsed >= 1f)
            {
                break;
            }
        }

        // No final snap: the element stays where the last step left it, close to the slot.
        Transform.SetParent(destination, true);
    }
}
