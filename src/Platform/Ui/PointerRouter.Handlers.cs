using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Ui;

public sealed partial class PointerRouter
{
    /// <summary>The nearest object at or above <paramref name="start"/> with an active handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private static bool HasHandler<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }

        foreach (var component in obj.Components)
        {
            if (component is T && component.IsActiveAndEnabled && Accepts<T>(component))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls the handler of type T on every active component of <paramref name="target"/>; a throwing handler is logged.</summary>
    public static void Execute<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target is null || !target.IsAlive)
        {
            return;
        }

        foreach (var component in target.Components.ToArray())
        {
            if (component is T handler && component.IsActiveAndEnabled && Accepts<T>(component))
            {
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    PlatformLog.Exception(e);
                }
            }
        }
    }

    /// <summary>An event trigger takes only the events it has entries for.</summary>
    private static bool Accepts<T>(Component component)
    {
        if (component is not EventTrigger trigger)
        {
            return true;
        }

        var type = typeof(T);
        return type == typeof(IPointerEnterHandler) ? trigger.Handles(EventTriggerType.PointerEnter)
            : type == typeof(IPointerExitHandler) ? trigger.Handles(EventTriggerType.PointerExit)
            : type == typeof(IPointerDownHandler) ? trigger.Handles(EventTriggerType.PointerDown)
            : type == typeof(IPointerUpHandler) ? trigger.Handles(EventTriggerType.PointerUp)
            : type == typeof(IPointerClickHandler) ? trigger.Handles(EventTriggerType.PointerClick)
            : type == typeof(IInitializePotentialDragHandler) ? trigger.Handles(EventTriggerType.InitializePotentialDrag)
            : type == typeof(IBeginDragHandler) ? trigger.Handles(EventTriggerType.BeginDrag)
            : type == typeof(IDragHandler) ? trigger.Handles(EventTriggerType.Drag)
            : type == typeof(IEndDragHandler) ? trigger.Handles(EventTriggerType.EndDrag)
            : type == typeof(IDropHandler) ? trigger.Handles(EventTriggerType.Drop)
            : type != typeof(IScrollHandler) || trigger.Handles(EventTriggerType.Scroll);
    }
}
