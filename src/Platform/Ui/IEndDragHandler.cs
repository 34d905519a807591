namespace Thumpmeter.Platform.Ui;

/// <summary>The drag ended (release). Main thread.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
