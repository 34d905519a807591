namespace Thumpmeter.Platform.Ui;

/// <summary>A press that may become a drag of this object (before the threshold is passed). Main thread.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
