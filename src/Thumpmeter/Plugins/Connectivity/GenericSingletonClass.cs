using Thumpmeter.Platform.Core;

namespace Thumpmeter.Plugins.Connectivity;

/// <summary>
/// Base of a component of which one lives per process (<typeparamref name="T"/>): <see cref="Instance"/> takes the
/// live one from the loaded scenes or makes one on an object named after the type; a further one placed in a
/// scene destroys its own object when created. The one instance survives scene loads. Main thread.
/// </summary>
public abstract class GenericSingletonClass<T> : Component where T : GenericSingletonClass<T>, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (!Alive(instance))
            {
                instance = SceneObject.FindFirst<T>();
            }

            if (!Alive(instance))
            {
                instance = new SceneObject(typeof(T).Name).AddComponent<T>();
            }

            return instance!;
        }
    }

    protected override void Awake()
    {
        if (!Alive(instance) || instance == this)
        {
            instance = (T)this;
            SceneObject.MarkPersistent();
            return;
        }

        SceneObject.Destroy();
    }

    /// <summary>Forgets the instance (tests: the process-wide state between hosts).</summary>
    internal static void Reset() => instance = null;
}
