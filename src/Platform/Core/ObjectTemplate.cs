namespace Thumpmeter.Platform.Core;

/// <summary>
/// A recipe for an object tree. Instantiating creates a root named after the template plus "(Clone)" under
/// the given parent (keeping local placement) and runs the build step on it inside a lifecycle batch.
/// </summary>
public class ObjectTemplate : DataAsset
{
    private readonly Action<SceneObject> _build;

    public ObjectTemplate(string name, Action<SceneObject> build, bool ui = false)
    {
        Name = name;
        _build = build;
        IsUi = ui;
    }

    /// <summary>True when the root gets a rect transform.</summary>
    public bool IsUi { get; }

    public SceneObject Instantiate(Transform? parent = null)
    {
        using (Lifecycle.Batch())
        {
            var root = new SceneObject(Name + "(Clone)", parent, IsUi);
            _build(root);
            return root;
        }
    }

    /// <summary>Instantiates and returns the root's component of type T; the template must provide one.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"template '{Name}' has no {typeof(T).Name} on its root");
}
