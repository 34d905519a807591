using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Controls;

/// <summary>Passes drags on an element that captures them to the enclosing scroll view, so the list still scrolls.</summary>
public class InputTranslator : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollView? scrollRect;

    public void OnBeginDrag(PointerEventData eventData) => scrollRect?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData) => scrollRect?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => scrollRect?.OnEndDrag(eventData);
}
