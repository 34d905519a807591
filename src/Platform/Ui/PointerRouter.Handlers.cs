/*
 * Finds which object should receive a pointer event and delivers it there. FindHandler climbs from
 * the hit object through its parents and stops at the first one that can take the event; Execute
 * then calls the handlers on that one object and does not climb further. Both apply the same test
 * to a component: it implements T, is active and enabled, and passes Accepts. An object that
 * FindHandler returns therefore has something for Execute to call, unless its state changes in
 * between.
 */
using System.Buffers;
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
        // An inactive object is passed over, but the climb goes on, since its parent may still be
        // active.
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is T && component.IsActiveAndEnabled && Accepts<T>(component))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls the handler of type T on every active component of <paramref name="target"/>; a throwing handler is logged.</summary>
    public static void Execute<T>(SceneObject? target, Action<T> call) where T : class =>
        Execute<T, Action<T>>(target, call, static (handler, c) => c(handler));

    /// <summary>As <see cref="Execute{T}(SceneObject?, Action{T})"/>, passing <paramref name="state"/> to a static call (no closure).</summary>
    internal static void Execute<T, TState>(SceneObject? target, TState state, Action<T, TState> call) where T : class
    {
        // Null is allowed so that a FindHandler result can be passed straight in; the alive test
        // covers a press or drag target destroyed during the gesture.
        if (target is null || !target.IsAlive)
        {
            return;
        }

        // A snapshot, because handlers may add or remove components; rented, because this runs for every event.
        var components = target.Components;
        var count = components.Count;
        // The rented array may be longer than count, so both loops stop at count, not at its
        // length.
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                snapshot[i] = components[i];
            }

            for (var i = 0; i < count; i++)
            {
                var component = snapshot[i];
                // Tested just before each call, so a component that an earlier handler disabled is
                // skipped.
                if (component is T handler && component.IsActiveAndEnabled && Accepts<T>(component))
                {
                    try
                    {
                        call(handler, state);
                    }
                    catch (Exception e)
                    {
                        PlatformLog.Exception(e);
                    }
                }
            }
        }
        finally
        {
            // Cleared so that the shared pool does not keep the components reachable.
            ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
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
        // The last arm covers two cases: IScrollHandler asks the trigger for Scroll, and a type
        // not listed here is accepted without asking.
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
