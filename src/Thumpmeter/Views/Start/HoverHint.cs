using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Start;

/// <summary>
/// Shows <see cref="hint"/> while the pointer is over this element or presses it (a touch has no hover), and hides
/// it when the pointer leaves or lets go. Main thread.
/// </summary>
public sealed class HoverHint : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public SceneObject? hint;

    private bool _over;
    private bool _pressed;

    public bool IsShown => hint?.ActiveSelf == true;

    public void OnPointerEnter(PointerEventData eventData) => Set(over: true, _pressed);

    public void OnPointerExit(PointerEventData eventData) => Set(over: false, pressed: false);

    public void OnPointerDown(PointerEventData eventData) => Set(_over, pressed: true);

    public void OnPointerUp(PointerEventData eventData) => Set(_over, pressed: false);

    protected override void OnEnable() => hint?.SetActive(false);

    protected override void OnDisable() => Set(over: false, pressed: false);

    private void Set(bool over, bool pressed)
    {
        (_over, _pressed) = (over, pressed);
        hint?.SetActive(over || pressed);
    }
}
