using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Ui;

/// <summary>A control that raises <see cref="OnClick"/> when clicked while interactable. Main thread.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public SceneEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    /// <summary>Clicks from code, as a user's click would (nothing while not interactable).</summary>
    public void Press() => OnPointerClick(new PointerEventData());
}
