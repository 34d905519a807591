namespace Thumpmeter.Platform.Ui;

/// <summary>Pressed on this object (the top-most raycast target or an ancestor). Main thread.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
