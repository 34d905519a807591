/*
 * Attaches components to a scene object and finds them again on that object, up or down its tree,
 * or across the loaded scenes. Both add methods go through Attach, then hand the component to
 * Lifecycle.Sync, which runs its hooks now or leaves them for the end of a batch or a later
 * activation. The searches read the component list in the order of adding and skip entries marked
 * destroyed, which stay listed until their destruction is finished. They match by type test, so T
 * may also be a base class or an interface.
 */
using Thumpmeter.Platform.Timing;
namespace Thumpmeter.Platform.Core;

public sealed partial class SceneObject
{
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Adds a component; its hooks run at once if the object is active (after <paramref name="init"/>), or when it first becomes active.</summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        MainThreadCheck.AssertLoopThread();
        var component = new T();
        if (component is Core.Transform)
        {
            throw new InvalidOperationException("an object has exactly one transform");
        }

        // The order matters: init can already reach the owner through the component, and the
        // fields it sets are in place before Sync can run Awake.
        Attach(component);
        init?.Invoke(component);
        Lifecycle.Sync(component);
        return component;
    }

    /// <summary>Adds a component of a runtime type with a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        MainThreadCheck.AssertLoopThread();
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Core.Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component that can be added", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        // There is no init step here; a caller that must set fields before Awake can wrap the call
        // in Lifecycle.Batch, which makes Sync wait.
        Attach(component);
        Lifecycle.Sync(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"object '{Name}' has been destroyed");
        }

        // Sync reads the owner, so it must be set first. The hooks are looked up by runtime type,
        // not by the type the caller names.
        component.SceneObject = this;
        component.Hooks = ComponentHookScan.For(component.GetType());
        _components.Add(component);
        Ui.LayoutSystem.MarkDirty();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                result.Add(match);
            }
        }

        return result;
    }

    /// <summary>
    /// On false, component is null although its declared type doesn't say so.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>This object's or the nearest ancestor's component; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            // Skips the object but keeps climbing. With an active root, an inactive A below it and
            // B below A, a search from B passes over B and A and still checks the root.
            if (!includeInactive && !obj.ActiveInHierarchy)
            {
                continue;
            }

            var found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            // The child's own flag is enough, because this object was found active through all its
            // ancestors above.
            if (child.IsDestroyed || (!includeInactive && !child._activeSelf))
            {
                continue;
            }

            // Searches this child's whole subtree before the next sibling, so a deep match under
            // the first child beats a direct match on the second.
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Components of this object and its descendants, depth first; inactive objects only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        if (includeInactive || ActiveInHierarchy)
        {
            Collect(result, includeInactive);
        }

        return result;
    }

    /// <summary>
    /// Tests only the descendants' state; the caller must have decided that this object itself
    /// qualifies. One list is shared by the whole recursion.
    /// </summary>
    internal void Collect<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                into.Add(match);
            }
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!child.IsDestroyed && (includeInactive || child._activeSelf))
            {
                child.Collect(into, includeInactive);
            }
        }
    }

    /// <summary>
    /// A copy, so that hooks run during a loop over it may add or remove components.
    /// </summary>
    internal Component[] ComponentsSnapshot() => _components.ToArray();

    /// <summary>The first component of type T in the loaded scenes (active objects only unless asked).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        // Walks all loaded scenes even if the first object matches, so keep the result rather than
        // calling this often.
        var all = FindAll<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every component of type T in the loaded scenes, the active scene first.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var scenes = FrameLoop.Require().Scenes;
        foreach (var scene in scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                // A root has no parent, so its own flag settles whether it is active.
                if (!root.IsDestroyed && (includeInactive || root._activeSelf))
                {
                    root.Collect(result, includeInactive);
                }
            }
        }

        return result;
    }

    /// <summary>A root object of the loaded scenes by name, or a path "a/b/c" below one; active objects only.</summary>
    public static SceneObject? Find(string path)
    {
        // Empty parts are dropped: "/a//b/" gives a and b, while "" or "/" gives none and so
        // returns null.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (var scene in FrameLoop.Require().Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed || root.Name != parts[0] || !root._activeSelf)
                {
                    continue;
                }

                // For "a/b/c" the root must be named a, and "b/c" is then looked up from its
                // transform.
                var found = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts[1..]));
                // An inactive match doesn't end the search; later roots with the same name are
                // still tried.
                if (found is not null && found.SceneObject.ActiveInHierarchy)
                {
                    return found.SceneObject;
                }
            }
        }

        return null;
    }
}
