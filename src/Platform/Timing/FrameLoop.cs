using System.Collections;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Input;

namespace Thumpmeter.Platform.Timing;

/// <summary>
/// The engine's main loop. One frame: input, time, fixed steps, start hooks and updates, routines and async
/// continuations, late updates, render (world, canvases, GUI pass, overlays), end-of-frame waits, deferred
/// destroys, a pending scene load. There is one current loop per process; everything runs on its thread.
/// </summary>
public sealed partial class FrameLoop : IDisposable
{
    private static FrameLoop? _current;

    private readonly HookList _update = new(0);
    private readonly HookList _fixedUpdate = new(1);
    private readonly HookList _lateUpdate = new(2);
    private readonly HookList _gui = new(3);
    private readonly HookList _focus = new(4);
    private readonly HookList _quit = new(5);
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();

    public FrameLoop(IClock clock)
    {
        if (_current is not null)
        {
            throw new InvalidOperationException("a frame loop is already running in this process; dispose it first");
        }

        Clock = clock;
        Time = new TimeState(clock);
        Scenes = new SceneSet();
        Context = new MainThreadContext(Environment.CurrentManagedThreadId);
        _current = this;
    }

    /// <summary>The loop of this process, or null before one is created.</summary>
    public static FrameLoop? Current => _current;

    /// <summary>The current loop; throws when there is none, which is a programming error.</summary>
    public static FrameLoop Require() =>
        _current ?? throw new InvalidOperationException("no frame loop is running (create a HeadlessHost or start the program)");

    public IClock Clock { get; }

    public TimeState Time { get; }

    public SceneSet Scenes { get; }

    public DataAssets Assets { get; } = new();

    public MainThreadContext Context { get; }

    /// <summary>The frame's input; on a paused frame an empty one (the modal layer took the input), of the same screen size.</summary>
    public InputState InputState => IsPaused ? _withheld : _input;

    private readonly InputState _input = new();
    private readonly InputState _withheld = new() { PointerPosition = new System.Numerics.Vector2(-1e6f, -1e6f) };

    public IInputSource? InputSource { get; set; }

    /// <summary>Consumers of the frame's input, in order (pointer routing, then the GUI pass input).</summary>
    public List<IInputProcessor> InputProcessors { get; } = new();

    /// <summary>Layers that pause the program while active (the permission dialog); the first active one takes the input.</summary>
    public List<ISceneModal> Modals { get; } = new();

    /// <summary>True for a frame that a modal layer paused: it was drawn, but nothing of the scene ran.</summary>
    public bool IsPaused { get; private set; }

    public IRenderer Renderer { get; set; } = new NullRenderer();

    public List<IFrameService> Services { get; } = new();

    public bool HasFocus { get; private set; } = true;

    public bool QuitRequested { get; private set; }

    /// <summary>True once the quit hooks have run; the host stops running frames.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Raised once when the loop quits, after the components' quit hooks.</summary>
    public event Action? Quitting;

    public int UpdateCount => _update.Count;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Builds the scene at <paramref name="buildIndex"/> at once (start-up and tests).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Scenes.LoadNow(buildIndex);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs one frame, reading the elapsed time from the clock.</summary>
    public void RunFrame()
    {
        if (HasQuit)
        {
            return;
        }

        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            RunFrameCore();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunFrameCore()
    {
        IsPaused = ActiveModal() is not null;
        // Counted before input: a routine that a click starts and that waits a frame resumes in the next frame.
        Time.FrameCount++;
        PollInput();
        AdvanceTime();
        if (IsPaused)
        {
            RunPausedFrame();
            return;
        }

        // Index loops: a service may add or remove services from its hook, and enumerators would throw.
        for (var i = 0; i < Services.Count; i++)
        {
            Guard(Services[i], static (s, loop) => s.BeforeUpdate(loop));
        }

        RunStarts();
        RunFixedSteps();
        RunStarts();
        // A component that entered play after this frame's starts waits for its start before any per-frame hook.
        _update.ForEach(0, static (c, _) => { if (c.Started) c.Update(); });
        RunRoutines();
        Context.Drain();
        RunTimers();
        _lateUpdate.ForEach(0, static (c, _) => { if (c.Started) c.LateUpdate(); });
        Guard(Renderer, static (r, loop) => r.Render(loop));
        RunEndOfFrame();
        FlushDestroys();
        for (var i = 0; i < Services.Count; i++)
        {
            Guard(Services[i], static (s, loop) => s.AfterFrame(loop));
        }

        Scenes.ApplyPendingLoad();
        if (QuitRequested)
        {
            RunQuit();
        }
    }

    /// <summary>A paused frame: drawn, with real time passing, but no service, hook, routine, timer or scene load runs.</summary>
    private void RunPausedFrame()
    {
        Guard(Renderer, static (r, loop) => r.Render(loop));
        if (QuitRequested)
        {
            RunQuit();
        }
    }

    private ISceneModal? ActiveModal()
    {
        for (var i = 0; i < Modals.Count; i++)
        {
            if (Modals[i].IsActive)
            {
                return Modals[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Runs one of the frame's outside parts (input source, processors, services, renderer): a failure is logged
    /// and the frame goes on, as it does for a component's hook.
    /// </summary>
    private void Guard<T>(T part, Action<T, FrameLoop> call)
    {
        try
        {
            call(part, this);
        }
        catch (Exception e)
        {
            Logging.PlatformLog.Exception(e);
        }
    }

    /// <summary>Calls every active component's GUI hook; the renderer calls this between canvases and overlays.</summary>
    public void RunGuiPass() => _gui.ForEach(0, static (c, _) => c.OnGui());

    private void PollInput()
    {
        var input = _input;
        input.BeginFrame();
        if (InputSource is { } source)
        {
            Guard(source, static (s, loop) => s.Poll(loop._input));
        }
        input.EndPoll();
        if (input.FocusChange is { } focus && focus != HasFocus)
        {
            SetFocus(focus);
        }

        if (input.QuitRequested)
        {
            QuitRequested = true;
        }

        if (IsPaused && ActiveModal() is { } modal)
        {
            // The program's consumers (pointer routing, the GUI pass) see an empty frame of input.
            _withheld.BeginFrame();
            _withheld.ScreenSize = input.ScreenSize;
            Guard(modal, static (m, loop) => m.Process(loop._input));
            return;
        }

        for (var i = 0; i < InputProcessors.Count; i++)
        {
            Guard(InputProcessors[i], static (p, loop) => p.Process(loop.InputState));
        }
    }

    /// <summary>Delivers a focus change to every active component.</summary>
    public void SetFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        _focus.ForEach(hasFocus, static (c, f) => c.OnApplicationFocus(f));
    }

    private void AdvanceTime()
    {
        var t = Time;
        var now = Clock.Now;
        var delta = Math.Clamp(now - t.LastFrameReal, 0, TimeState.MaximumDelta);
        t.LastFrameReal = now;
        if (IsPaused)
        {
            // The scene's clocks stand still; the frame after the pause steps from the paused frame, not from before it.
            t.UnscaledDeltaTime = 0;
            t.DeltaTime = 0;
            return;
        }

        t.UnscaledDeltaTime = (float)delta;
        t.DeltaTime = (float)(delta * t.TimeScale);
        t.SmoothDeltaTime = t.FrameCount == 1 ? t.DeltaTime : t.SmoothDeltaTime + (t.DeltaTime - t.SmoothDeltaTime) * 0.2f;
        t.UnscaledTime += delta;
        t.Time += t.DeltaTime;
    }

    private void RunFixedSteps()
    {
        var t = Time;
        var step = t.FixedDeltaTime;
        if (step <= 0)
        {
            return;
        }

        t.FixedAccumulator += t.DeltaTime;
        var frameTime = t.Time;
        // Tolerance: a 0.02 s frame must give exactly one step despite float rounding.
        while (t.FixedAccumulator >= step - 1e-6)
        {
            t.FixedAccumulator -= step;
            t.FixedTime += step;
            t.InFixedStep = true;
            t.Time = t.FixedTime;
            try
            {
                _fixedUpdate.ForEach(0, static (c, _) => { if (c.Started) c.FixedUpdate(); });
            }
            finally
            {
                t.InFixedStep = false;
                t.Time = frameTime;
            }
        }
    }

    internal void Register(Component component)
    {
        var hooks = component.Hooks;
        if ((hooks & ComponentHooks.Update) != 0) _update.Add(component);
        if ((hooks & ComponentHooks.FixedUpdate) != 0) _fixedUpdate.Add(component);
        if ((hooks & ComponentHooks.LateUpdate) != 0) _lateUpdate.Add(component);
        if ((hooks & ComponentHooks.Gui) != 0) _gui.Add(component);
        if ((hooks & ComponentHooks.Focus) != 0) _focus.Add(component);
        if ((hooks & ComponentHooks.Quit) != 0) _quit.Add(component);
        if (!component.Started && !component.StartQueued)
        {
            component.StartQueued = true;
            _startQueue.Add(component);
        }
    }

    internal void Unregister(Component component)
    {
        _update.Remove(component);
        _fixedUpdate.Remove(component);
        _lateUpdate.Remove(component);
        _gui.Remove(component);
        _focus.Remove(component);
        _quit.Remove(component);
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var component in _startBatch)
            {
                component.StartQueued = false;
                if (component.Started || !component.InPlay)
                {
                    // A component that left play before its start gets it when it comes back.
                    continue;
                }

                component.Started = true;
                Lifecycle.Call(component, static c => c.Start());
            }

            _startBatch.Clear();
        }
    }

    private void RunQuit()
    {
        HasQuit = true;
        _quit.ForEach(0, static (c, _) => c.OnApplicationQuit());
        Guard(this, static (_, loop) => loop.Quitting?.Invoke());
        Storage.Preferences.SaveIfOpen();
    }

    /// <summary>Runs the quit hooks now if they have not run (the window was closed, the host is shutting down).</summary>
    public void Quit()
    {
        if (!HasQuit)
        {
            QuitRequested = true;
            RunQuit();
        }
    }

    /// <summary>
    /// Ends the loop: every object of the loaded scenes is destroyed (disabled and destroyed hooks run, so
    /// components detach from process-wide state), then the loop stops being current.
    /// </summary>
    public void Dispose()
    {
        if (_current != this)
        {
            return;
        }

        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            foreach (var scene in Scenes.LoadedScenes)
            {
                foreach (var root in scene.Roots.ToArray())
                {
                    SceneObject.Destroy(root);
                }
            }

            FlushDestroys();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            _current = null;
        }
    }

    /// <summary>Starts a routine owned by <paramref name="owner"/> (or by the loop when null); the first step runs now.</summary>
    public FrameRoutine StartRoutine(IEnumerator body, Component? owner)
    {
        var routine = new FrameRoutine(body, owner);
        // Tracked before the first step, so that an owner disabled by that step stops the routine.
        owner?.TrackRoutine(routine);
        routine.Advance(this);
        if (routine.IsDone)
        {
            owner?.ForgetRoutine(routine);
        }
        else
        {
            _routines.Add(routine);
        }

        return routine;
    }
}
