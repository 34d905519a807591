using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// Raises a scene event for each pointer event that reaches its object, so a scene can bind listeners
/// without writing a handler component. Only events that have an entry are taken: an object whose trigger
/// lists only clicks still lets drags pass to the scroll view above it. Main thread.
/// </summary>
public class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    private readonly Dictionary<EventTriggerType, SceneEvent<PointerEventData>> _entries = new();

    /// <summary>The event raised for <paramref name="type"/>, created on first use.</summary>
    public SceneEvent<PointerEventData> Entry(EventTriggerType type)
    {
        if (!_entries.TryGetValue(type, out var entry))
        {
            entry = new SceneEvent<PointerEventData>();
            _entries[type] = entry;
        }

        return entry;
    }

    public void AddListener(EventTriggerType type, Action<PointerEventData> listener) => Entry(type).AddListener(listener);

    public bool Handles(EventTriggerType type) => _entries.ContainsKey(type);

    public void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    public void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);
    public void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);

    private void Raise(EventTriggerType type, PointerEventData eventData)
    {
        if (_entries.TryGetValue(type, out var entry))
        {
            entry.Invoke(eventData);
        }
    }
}
