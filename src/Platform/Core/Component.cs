using System.Collections;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Core;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. Lifecycle hooks run on the main thread at the moments
/// the frame loop defines: <see cref="Awake"/> once when the object is first active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as it enters and leaves play, <see cref="Start"/> before its first update, the per-frame
/// hooks while it is active and enabled, and <see cref="OnDestroy"/> at the end of the frame it was destroyed in.
/// </summary>
public abstract partial class Component
{
    private bool _enabled = true;
    private List<FrameRoutine>? _routines;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>False once the component or its object has been destroyed (at once, not at the end of the frame).</summary>
    public bool IsAlive => !IsDestroyed && !SceneObject.IsDestroyed;

    /// <summary>True for a component that exists and has not been destroyed; the liveness check of stored references.</summary>
    public static bool Alive(Component? component) => component is not null && component.IsAlive;

    /// <summary>The component's own switch; a disabled component gets no per-frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Ui.LayoutSystem.MarkDirty();
            Lifecycle.Sync(this);
        }
    }

    /// <summary>Enabled, alive and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => InPlay;

    internal bool IsDestroyed { get; set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool InPlay { get; set; }
    internal bool StartQueued { get; set; }
    internal bool Awakening { get; set; }
    internal bool DestroyHookRun { get; set; }
    internal ComponentHooks Hooks { get; set; }
    internal int[] HookSlots { get; } = [-1, -1, -1, -1, -1, -1];

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; its first step runs at once. Needs an active, enabled component.</summary>
    public FrameRoutine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var loop = FrameLoop.Require();
        // Awake of an enabled component on an active object may start routines: play follows in the same step.
        if (!InPlay && !(Awakening && Enabled))
        {
            Logging.PlatformLog.Warning(
                $"Routine couldn't be started because the object '{SceneObject.Name}' is inactive or its component is disabled");
            var dead = new FrameRoutine(routine, this);
            dead.Stop();
            return dead;
        }

        return loop.StartRoutine(routine, this);
    }

    public void StopRoutine(FrameRoutine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        foreach (var routine in _routines)
        {
            routine.Stop();
        }

        _routines.Clear();
    }

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time (real time when
    /// <paramref name="realtime"/>), also while the object is inactive; cancelled when the component is destroyed.
    /// </summary>
    public ScheduledTimer Invoke(Action action, float delaySeconds, bool realtime = false) =>
        FrameLoop.Require().Schedule(action, delaySeconds, realtime, this);

    /// <summary>Cancels every timer this component scheduled.</summary>
    public void CancelInvoke() => FrameLoop.Require().CancelTimers(this);

    internal int RunningRoutineCount => _routines?.Count ?? 0;

    internal void TrackRoutine(FrameRoutine routine) => (_routines ??= new List<FrameRoutine>()).Add(routine);

    internal void ForgetRoutine(FrameRoutine routine) => _routines?.Remove(routine);

    public static void Destroy(Component? component)
    {
        MainThreadCheck.AssertLoopThread();
        if (component is Transform transform)
        {
            SceneObject.Destroy(transform.SceneObject);
            return;
        }

        component?.SceneObject.DestroyComponent(component);
    }

    public static void Destroy(SceneObject? sceneObject) => SceneObject.Destroy(sceneObject);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
