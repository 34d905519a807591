namespace Thumpmeter.Platform.Ui;

/// <summary>The wheel moved with the pointer over this object. Main thread.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
