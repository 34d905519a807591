namespace Thumpmeter.Platform.Ui;

/// <summary>The pointer moved over this object or a child of it. Main thread.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
