using System.Collections;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter;

/// <summary>
/// A process-wide host for frame routines that must not stop with any screen object: made on first use on a
/// persistent object of its own, which survives scene loads. Main thread.
/// </summary>
public sealed class RoutineHandler : Component
{
    private static RoutineHandler? instance;

    /// <summary>The host of the running frame loop, made when missing (or left behind by an ended loop).</summary>
    public static RoutineHandler Instance
    {
        get
        {
            var loop = FrameLoop.Require();
            if (instance is null || !instance.IsAlive || instance.SceneObject.Scene != loop.Scenes.PersistentScene)
            {
                var host = new SceneObject(nameof(RoutineHandler));
                host.MarkPersistent();
                instance = host.AddComponent<RoutineHandler>();
            }

            return instance;
        }
    }

    /// <summary>Runs <paramref name="routine"/> on the host; its first step runs at once.</summary>
    public static new FrameRoutine StartRoutine(IEnumerator routine) => ((Component)Instance).StartRoutine(routine);

    /// <summary>Stops a routine started here (nothing for null or a finished routine).</summary>
    public static new void StopRoutine(FrameRoutine? routine) => ((Component)Instance).StopRoutine(routine);
}
