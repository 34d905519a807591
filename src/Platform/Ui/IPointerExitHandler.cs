namespace Thumpmeter.Platform.Ui;

/// <summary>The pointer left this object and its children. Main thread.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
