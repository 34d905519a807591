using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Timing;

public sealed partial class FrameLoop
{
    /// <summary>
    /// A routine waiting for the end of the frame stays in this list and is also queued in
    /// _endOfFrame.
    /// </summary>
    private readonly List<FrameRoutine> _routines = new();
    private readonly List<FrameRoutine> _endOfFrame = new();
    /// <summary>
    /// Enumerated in place of _endOfFrame, because a resumed routine may add to that list and would
    /// break its enumerator.
    /// </summary>
    private readonly List<FrameRoutine> _endOfFrameBatch = new();
    private readonly List<ScheduledTimer> _timers = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();

    public int RoutineCount => _routines.Count;

    private void RunRoutines()
    {
        // Routines started during this pass are appended and wait for the next frame.
        var end = _routines.Count;
        for (var i = 0; i < end; i++)
        {
            var routine = _routines[i];
            if (!routine.IsDone && !routine.WaitsForEndOfFrame && routine.IsReady(this))
            {
                routine.Advance(this);
            }
        }

        RemoveFinishedRoutines();
    }

    /// <summary>Drops finished routines from the loop and from their owners, in place (no allocation).</summary>
    private void RemoveFinishedRoutines()
    {
        var write = 0;
        for (var read = 0; read < _routines.Count; read++)
        {
            var routine = _routines[read];
            if (routine.IsDone)
            {
                routine.Owner?.ForgetRoutine(routine);
                continue;
            }

            // Compacts while keeping start order: for A, finished B, C, the write index ends at 2
            // with A, C in front, and the one leftover slot is cut off below.
            _routines[write++] = routine;
        }

        if (write < _routines.Count)
        {
            _routines.RemoveRange(write, _routines.Count - write);
        }
    }

    internal void QueueEndOfFrame(FrameRoutine routine) => _endOfFrame.Add(routine);

    private void RunEndOfFrame()
    {
        while (_endOfFrame.Count > 0)
        {
            _endOfFrameBatch.AddRange(_endOfFrame);
            _endOfFrame.Clear();
            foreach (var routine in _endOfFrameBatch)
            {
                if (!routine.IsDone)
                {
                    routine.Advance(this);
                }
            }

            _endOfFrameBatch.Clear();
            // A routine that waits for the end of frame again resumes at the next frame's end.
            if (_endOfFrame.Count > 0)
            {
                // Moving new waits aside empties _endOfFrame, so the while loop ends after one
                // batch; otherwise a routine that yields this wait repeatedly would keep the frame
                // from ending.
                _deferredEndOfFrame.AddRange(_endOfFrame);
                _endOfFrame.Clear();
            }
        }

        _endOfFrame.AddRange(_deferredEndOfFrame);
        _deferredEndOfFrame.Clear();
        RemoveFinishedRoutines();
    }

    private readonly List<FrameRoutine> _deferredEndOfFrame = new();

    /// <summary>Schedules <paramref name="action"/> after a delay of scaled (or real) time, independent of activity.</summary>
    public ScheduledTimer Schedule(Action action, float delaySeconds, bool realtime = false, Component? owner = null)
    {
        // With scaled time at 10 and a delay of 0.5, the timer is due at 10.5. Inside a fixed
        // step, Time.Time is the fixed time, so the delay counts from there.
        var due = realtime ? Time.RealtimeSinceStartup + delaySeconds : Time.Time + delaySeconds;
        var timer = new ScheduledTimer(action, due, realtime, owner);
        _timers.Add(timer);
        return timer;
    }

    internal void CancelTimers(Component owner)
    {
        foreach (var timer in _timers)
        {
            if (timer.Owner == owner)
            {
                // Only marks the timer, so a timer's action can call this during RunTimers; the
                // entry leaves the list at the end of the next timer pass.
                timer.Cancel();
            }
        }
    }

    private void RunTimers()
    {
        if (_timers.Count == 0)
        {
            return;
        }

        // A timer scheduled by another timer's action waits for the next pass, even with a zero
        // delay.
        var end = _timers.Count;
        for (var i = 0; i < end; i++)
        {
            var timer = _timers[i];
            if (timer.IsCancelled || timer.HasFired)
            {
                continue;
            }

            if (timer.Owner is { IsAlive: false })
            {
                // Destroyed this frame: its destroyed hooks have not run yet, but it is out of play already.
                timer.Cancel();
                continue;
            }

            var now = timer.Realtime ? Time.RealtimeSinceStartup : Time.Time;
            if (now >= timer.Due)
            {
                // Set before the call, so an action that throws is still spent and does not fire
                // again.
                timer.HasFired = true;
                try
                {
                    timer.Action();
                }
                catch (Exception e)
                {
                    Logging.PlatformLog.Exception(e);
                }
            }
        }

        _timers.RemoveAll(static t => t.IsCancelled || t.HasFired);
    }

    internal void QueueDestroy(SceneObject sceneObject) => _destroyQueue.Add(sceneObject);

    internal void QueueDestroy(Component component) => _componentDestroyQueue.Add(component);

    private const int SiblingBatchFrom = 16;

    /// <summary>Many objects queued under one parent, by parent (null when none has more than a few).</summary>
    private static Dictionary<Transform, HashSet<Transform>>? SiblingBatches(SceneObject[] objects)
    {
        if (objects.Length < SiblingBatchFrom)
        {
            return null;
        }

        var byParent = new Dictionary<Transform, HashSet<Transform>>();
        foreach (var sceneObject in objects)
        {
            if (sceneObject.Transform.Parent is { } parent)
            {
                if (!byParent.TryGetValue(parent, out var children))
                {
                    byParent[parent] = children = [];
                }

                children.Add(sceneObject.Transform);
            }
        }

        foreach (var parent in byParent.Where(p => p.Value.Count < SiblingBatchFrom).Select(p => p.Key).ToList())
        {
            byParent.Remove(parent);
        }

        return byParent.Count == 0 ? null : byParent;
    }

    /// <summary>Runs the destroyed hooks of everything destroyed so far and removes it from the scenes.</summary>
    internal void FlushDestroys()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var components = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var component in components)
            {
                component.SceneObject.FinishComponent(component, this);
            }

            var objects = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            // Siblings destroyed in one frame (the rows of a long list) leave their parent in one pass, not one by one.
            var batches = SiblingBatches(objects);
            foreach (var sceneObject in objects)
            {
                sceneObject.FinishDestroy(parentTakesCare: sceneObject.Transform.Parent is { } parent && batches?.ContainsKey(parent) == true);
            }

            if (batches is not null)
            {
                foreach (var (parent, children) in batches)
                {
                    parent.RemoveChildren(children);
                }
            }
        }
    }
}
