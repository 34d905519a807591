using System.Numerics;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.ImmediateGui;

/// <summary>What the GUI remembers between calls and frames: focus, the pressed control, windows, tooltips.</summary>
internal sealed class GuiState
{
    private readonly Stack<Vector2> _origins = new();
    private readonly Stack<Rect?> _clips = new();
    private string _previousTooltip = "";

    public bool InPass { get; private set; }
    public int Frame { get; private set; }
    public RenderList List { get; private set; } = new();
    public RenderList Scratch { get; } = new();
    public InputState Input { get; private set; } = new();
    public double Now { get; private set; }

    public Vector2 Origin { get; private set; }
    public Rect? Clip { get; private set; }

    /// <summary>Control ids count up in call order within a pass.</summary>
    public int NextId { get; set; }

    /// <summary>The control holding the pressed pointer (0: none).</summary>
    public int ActiveId { get; set; }

    /// <summary>The control with keyboard focus (0: none).</summary>
    public int FocusedId { get; set; }

    public string? NextControlName { get; set; }
    public Dictionary<int, string> NamesThisPass { get; } = new();
    public string? FocusRequest { get; set; }
    public string FocusedName { get; set; } = "";

    /// <summary>A press taken by a control this pass, so that controls below it do not take it too.</summary>
    public bool PressUsed { get; set; }

    public int CurrentWindow { get; set; } = -1;

    /// <summary>The window that owns the pointer this pass (-1: none, the bare screen).</summary>
    public int PointerOwner { get; private set; } = -1;

    public bool PointerOwnerIsCurrent => PointerOwner == CurrentWindow;

    public List<(int Id, Rect Rect)> LastWindows { get; private set; } = new();
    public List<(int Id, Rect Rect)> ThisWindows { get; private set; } = new();

    /// <summary>Screen rectangles of the interactive controls drawn outside windows (they take the pointer too).</summary>
    public List<Rect> LastControls { get; private set; } = new();
    public List<Rect> ThisControls { get; private set; } = new();

    /// <summary>Notes an interactive control's screen rectangle, visible part only.</summary>
    public void AddControl(Rect screen)
    {
        if (CurrentWindow < 0)
        {
            ThisControls.Add(Clip is { } clip ? screen.Intersect(clip) : screen);
        }
    }

    /// <summary>The window being dragged and where in it the pointer grabbed it.</summary>
    public int DraggedWindow { get; set; } = -1;
    public Vector2 DragGrab { get; set; }

    /// <summary>The id of the window whose function is running, with its screen rectangle.</summary>
    public Rect CurrentWindowRect { get; set; }

    public (float Left, float Right, float Top, float Bottom) CurrentWindowPadding { get; set; }

    public int Caret { get; set; }

    public string Tooltip { get; private set; } = "";
    public double TooltipSince { get; private set; }

    public Dictionary<int, Vector2> ScrollDrags { get; } = new();

    public void Begin(RenderList list, InputState input, double now, int frame)
    {
        InPass = true;
        List = list;
        Input = input;
        Now = now;
        Frame = frame;
        NextId = 0;
        PressUsed = false;
        Origin = Vector2.Zero;
        Clip = null;
        _origins.Clear();
        _clips.Clear();
        CurrentWindow = -1;
        NamesThisPass.Clear();
        ThisWindows.Clear();
        ThisControls.Clear();
        Tooltip = "";
        PointerOwner = -1;
        for (var i = LastWindows.Count - 1; i >= 0; i--)
        {
            if (LastWindows[i].Rect.Contains(input.PointerPosition))
            {
                PointerOwner = LastWindows[i].Id;
                break;
            }
        }

        if (!input.PointerHeld && !input.PointerReleased)
        {
            ActiveId = 0;
        }
    }

    public void End()
    {
        while (_clips.Count > 0)
        {
            PopClip();
        }

        // The two lists of each kind take turns, so a pass makes no new ones.
        (LastWindows, ThisWindows) = (ThisWindows, LastWindows);
        (LastControls, ThisControls) = (ThisControls, LastControls);
        _previousTooltip = Tooltip;
        if (!Input.PointerHeld)
        {
            DraggedWindow = -1;
        }

        if (FocusRequest is not null)
        {
            FocusedId = 0;
            foreach (var (id, name) in NamesThisPass)
            {
                if (name == FocusRequest)
                {
                    FocusedId = id;
                }
            }

            FocusRequest = null;
        }

        FocusedName = FocusedId != 0 && NamesThisPass.TryGetValue(FocusedId, out var focused) ? focused : "";
        InPass = false;
    }

    public void Reset()
    {
        InPass = false;
        ActiveId = 0;
        FocusedId = 0;
        DraggedWindow = -1;
        LastWindows.Clear();
        ThisWindows.Clear();
        LastControls.Clear();
        ThisControls.Clear();
        ScrollDrags.Clear();
        FocusRequest = null;
        FocusedName = "";
        _previousTooltip = "";
    }

    public int GetId()
    {
        var id = ++NextId;
        if (NextControlName is { } name)
        {
            NamesThisPass[id] = name;
            NextControlName = null;
        }

        return id;
    }

    public void SetTooltip(string text)
    {
        if (text != _previousTooltip && text != Tooltip)
        {
            TooltipSince = Now;
        }

        Tooltip = text;
    }

    /// <summary>Enters a space whose origin is <paramref name="origin"/> (window pixels), clipped to <paramref name="clip"/>.</summary>
    public void PushSpace(Vector2 origin, Rect clip)
    {
        _origins.Push(Origin);
        _clips.Push(Clip);
        Origin = origin;
        Clip = Clip is { } outer ? outer.Intersect(clip) : clip;
        List.PushClip(clip);
    }

    public void PopSpace()
    {
        if (_origins.Count == 0)
        {
            return;
        }

        Origin = _origins.Pop();
        PopClip();
    }

    private void PopClip()
    {
        Clip = _clips.Pop();
        List.PopClip();
    }
}
