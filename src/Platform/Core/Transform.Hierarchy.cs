using Thumpmeter.Platform.Timing;
using System.Numerics;

namespace Thumpmeter.Platform.Core;

public partial class Transform
{
    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of its scene) as the last child.
    /// With <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        MainThreadCheck.AssertLoopThread();
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant");
            }
        }

        var world = LocalToWorldMatrix;
        var wasActive = SceneObject.ActiveInHierarchy;
        var oldParent = Parent;
        if (oldParent is null)
        {
            SceneObject.Scene.RemoveRoot(SceneObject);
        }
        else
        {
            oldParent.RemoveChild(this);
        }

        if (parent is null)
        {
            SceneObject.Scene.AddRoot(SceneObject);
        }
        else
        {
            AttachTo(parent);
            if (parent.SceneObject.Scene != SceneObject.Scene)
            {
                SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
            }
        }

        if (worldPositionStays)
        {
            var local = parent is null ? world : world * parent.WorldToLocalMatrix;
            if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
            {
                _localScale = scale;
                _localRotation = rotation;
                _localPosition = translation;
            }
            else
            {
                _localPosition = local.Translation;
            }
        }

        OnParentChanged(worldPositionStays);
        foreach (var component in SceneObject.ComponentsSnapshot())
        {
            Lifecycle.Call(component, static c => c.OnTransformParentChanged());
        }

        if (wasActive != SceneObject.ActiveInHierarchy)
        {
            Lifecycle.SyncTree(SceneObject);
        }
    }

    /// <summary>Shorthand for <see cref="SetParent(Transform?, bool)"/> keeping the world placement.</summary>
    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Only links and notifies: the caller must have detached the transform first and takes care of
    /// its scene.
    /// </summary>
    internal void AttachTo(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        parent.NotifyChildrenChanged();
    }

    internal void RemoveChild(Transform child)
    {
        if (_children.Remove(child))
        {
            child.Parent = null;
            NotifyChildrenChanged();
        }
    }

    /// <summary>
    /// Takes a child of this transform, which is being destroyed with it, out of the list without telling its
    /// components (they are destroyed already): in constant time when it is the last child, as it is in order.
    /// </summary>
    internal void DropChild(Transform child)
    {
        if (_children.Count > 0 && ReferenceEquals(_children[^1], child))
        {
            _children.RemoveAt(_children.Count - 1);
        }
        else
        {
            _children.Remove(child);
        }

        if (ReferenceEquals(child.Parent, this))
        {
            child.Parent = null;
        }
    }

    /// <summary>Removes every child in <paramref name="children"/> in one pass, and tells this transform's components once.</summary>
    internal void RemoveChildren(HashSet<Transform> children)
    {
        var removed = _children.RemoveAll(children.Contains);
        foreach (var child in children)
        {
            if (ReferenceEquals(child.Parent, this))
            {
                child.Parent = null;
            }
        }

        if (removed > 0)
        {
            NotifyChildrenChanged();
        }
    }

    private void NotifyChildrenChanged()
    {
        Ui.LayoutSystem.MarkDirty();
        foreach (var component in SceneObject.ComponentsSnapshot())
        {
            Lifecycle.Call(component, static c => c.OnTransformChildrenChanged());
        }
    }

    public int GetSiblingIndex() => Parent is null ? SceneObject.Scene.RootIndex(SceneObject) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        MainThreadCheck.AssertLoopThread();
        if (Parent is null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }

        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent.NotifyChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by name or by a path "a/b" of names; live objects only.</summary>
    public Transform? Find(string path)
    {
        // Each part is matched against direct children only, taking the first live one without
        // backtracking to a later namesake. An empty path returns this transform.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (!child.SceneObject.IsDestroyed && child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Also true when other is this transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }
}
