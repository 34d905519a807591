namespace Thumpmeter.Platform.Ui;

/// <summary>Released after this object took the press, wherever the pointer is. Main thread.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
