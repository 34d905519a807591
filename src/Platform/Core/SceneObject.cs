using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.Core;

/// <summary>
/// A named object of a scene with a transform and components. Created active, as a root of the active scene
/// unless a parent is given. Main thread.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object; <paramref name="ui"/> gives it a <see cref="RectTransform"/>.</summary>
    public SceneObject(string name = "New Object", Transform? parent = null, bool ui = false)
    {
        Name = name;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.SceneObject = this;
        _components.Add(Transform);
        var loop = FrameLoop.Require();
        if (parent is null)
        {
            Scene = loop.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
        else
        {
            Scene = parent.SceneObject.Scene;
            Transform.AttachTo(parent);
        }
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public Scene Scene { get; internal set; }

    /// <summary>False once destroyed (at once, not at the end of the frame).</summary>
    public bool IsAlive => !IsDestroyed;

    public static bool Alive(SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;

    internal bool IsDestroyed { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active by itself and through every ancestor.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf || t.SceneObject.IsDestroyed)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public void SetActive(bool value)
    {
        MainThreadCheck.AssertLoopThread();
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        Ui.LayoutSystem.MarkDirty();
        if (!IsDestroyed)
        {
            Lifecycle.SyncTree(this);
        }
    }

    /// <summary>Moves the object's root into the persistent scene, which survives scene loads.</summary>
    public void MarkPersistent()
    {
        var root = Transform.Root.SceneObject;
        var persistent = FrameLoop.Require().Scenes.PersistentScene;
        if (root.Scene == persistent)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        persistent.AddRoot(root);
        root.SetSceneRecursive(persistent);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
        }
    }

    public override string ToString() => Name;
}
