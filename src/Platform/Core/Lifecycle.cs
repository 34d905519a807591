using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Core;

/// <summary>
/// Brings a component's lifecycle state in line with its object's activity: awake, enter play, leave play.
/// Inside a build batch (scene build, template instantiation) the work waits until the batch ends, so that
/// the builder can set a component's fields before its first hook runs.
/// </summary>
public static class Lifecycle
{
    [ThreadStatic] private static int _batchDepth;
    [ThreadStatic] private static List<Component>? _pending;

    /// <summary>Defers lifecycle hooks of everything created or activated until the returned scope is disposed.</summary>
    public static BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope();
    }

    public readonly struct BatchScope : IDisposable
    {
        public void Dispose() => EndBatch();
    }

    private static void EndBatch()
    {
        if (_batchDepth <= 0)
        {
            throw new InvalidOperationException("lifecycle batch ended twice");
        }

        if (--_batchDepth > 0 || _pending is null)
        {
            return;
        }

        var pending = _pending;
        _pending = null;
        for (var i = 0; i < pending.Count; i++)
        {
            Sync(pending[i]);
        }
    }

    internal static void Sync(Component component)
    {
        if (component is Transform)
        {
            return;
        }

        var owner = component.SceneObject;
        var alive = !component.IsDestroyed && !owner.IsDestroyed;
        if (!alive)
        {
            Leave(component);
            return;
        }

        if (_batchDepth > 0)
        {
            (_pending ??= new List<Component>()).Add(component);
            return;
        }

        var active = owner.ActiveInHierarchy;
        if (active && !component.Awoken)
        {
            component.Awoken = true;
            component.Awakening = true;
            Call(component, static c => c.Awake());
            component.Awakening = false;
            // Awake may have deactivated, disabled or destroyed what it belongs to.
            active = owner.ActiveInHierarchy && component.IsAlive;
            if (!active || !component.Enabled)
            {
                // Routines started in Awake live only while the component goes on into play.
                component.StopAllRoutines();
            }
        }

        if (active && component.Enabled && !component.InPlay)
        {
            component.InPlay = true;
            FrameLoop.Require().Register(component);
            Call(component, static c => c.OnEnable());
        }
        else if ((!active || !component.Enabled) && component.InPlay)
        {
            Leave(component);
        }
    }

    internal static void SyncTree(SceneObject root)
    {
        foreach (var component in root.ComponentsSnapshot())
        {
            Sync(component);
        }

        var transform = root.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            SyncTree(transform.GetChild(i).SceneObject);
        }
    }

    private static void Leave(Component component)
    {
        if (!component.InPlay)
        {
            return;
        }

        component.InPlay = false;
        FrameLoop.Current?.Unregister(component);
        component.StopAllRoutines();
        Call(component, static c => c.OnDisable());
    }

    internal static void Call(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            PlatformLog.Exception(e);
        }
    }
}
