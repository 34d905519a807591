namespace Thumpmeter.Platform.Ui;

/// <summary>The pressed pointer moved past the drag threshold; this object takes the drag. Main thread.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
