using Thumpmeter.Platform.Timing;
namespace Thumpmeter.Platform.Core;

public sealed partial class SceneObject
{
    /// <summary>Takes the object and its descendants out of play at once; destroyed hooks run at the end of the frame.</summary>
    public static void Destroy(SceneObject? sceneObject)
    {
        MainThreadCheck.AssertLoopThread();
        if (sceneObject is null || sceneObject.IsDestroyed)
        {
            return;
        }

        sceneObject.MarkDestroyed();
        FrameLoop.Require().QueueDestroy(sceneObject);
    }

    public void Destroy() => Destroy(this);

    private void MarkDestroyed()
    {
        // Set before the syncs, so ActiveInHierarchy is already false for this object and its
        // descendants.
        IsDestroyed = true;
        foreach (var component in ComponentsSnapshot())
        {
            Lifecycle.Sync(component);
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!child.IsDestroyed)
            {
                child.MarkDestroyed();
            }
        }
    }

    /// <summary>
    /// Ignores a component that is already destroyed or belongs to another object.
    /// </summary>
    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroyed || component.SceneObject != this)
        {
            return;
        }

        component.IsDestroyed = true;
        Lifecycle.Sync(component);
        FrameLoop.Require().QueueDestroy(component);
    }

    /// <summary>
    /// End of frame: destroyed hooks of the subtree, then the object leaves its parent or scene, unless
    /// <paramref name="parentTakesCare"/> (the parent goes too, or removes a batch of children at once): each
    /// removal from a long list of children would otherwise search and shift it, and destroying many rows is then
    /// quadratic.
    /// </summary>
    internal void FinishDestroy(bool parentTakesCare = false)
    {
        var loop = FrameLoop.Current;
        foreach (var component in ComponentsSnapshot())
        {
            FinishComponent(component, loop);
        }

        // Last to first, each taken off the end: a hook that adds or moves children is still seen by the next turn.
        while (Transform.ChildCount > 0)
        {
            var child = Transform.GetChild(Transform.ChildCount - 1);
            child.SceneObject.FinishDestroy(parentTakesCare: true);
            Transform.DropChild(child);
        }

        if (parentTakesCare)
        {
            return;
        }

        if (Transform.Parent is { } parent)
        {
            parent.RemoveChild(Transform);
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    internal void FinishComponent(Component component, FrameLoop? loop)
    {
        component.IsDestroyed = true;
        Ui.LayoutSystem.MarkDirty();
        loop?.CancelTimers(component);
        // Only awoken components get OnDestroy, and the flag is raised before the call so that a
        // second pass cannot repeat it.
        if (component.Awoken && !component.DestroyHookRun)
        {
            component.DestroyHookRun = true;
            Lifecycle.Call(component, static c => c.OnDestroy());
        }

        if (component is not Core.Transform)
        {
            _components.Remove(component);
        }
    }
}
