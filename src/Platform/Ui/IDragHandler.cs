namespace Thumpmeter.Platform.Ui;

/// <summary>The dragged pointer moved. Main thread.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
