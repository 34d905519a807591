namespace Thumpmeter.Platform.Ui;

/// <summary>A drag ended with the pointer over this object. Main thread.</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData eventData);
}
