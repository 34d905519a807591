namespace Thumpmeter.Platform.Ui;

/// <summary>Pressed and released on the same object without the gesture becoming another object's drag. Main thread.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
