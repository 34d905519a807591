using System.Numerics;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.NativePlugins.Drawing;

/// <summary>Click targets of one drawn frame: a choice is made on release over what was pressed, as buttons do.</summary>
internal sealed class HitTargets
{
    private readonly List<(Rect Rect, int Target)> _targets = new();
    private int _pressed = -1;

    public void Clear() => _targets.Clear();

    public void Add(Rect rect, int target) => _targets.Add((rect, target));

    public Rect? RectOf(int target)
    {
        foreach (var (rect, t) in _targets)
        {
            if (t == target)
            {
                return rect;
            }
        }

        return null;
    }

    public int At(Vector2 point)
    {
        foreach (var (rect, target) in _targets)
        {
            if (OverlayDrawing.Contains(rect, point))
            {
                return target;
            }
        }

        return -1;
    }

    /// <summary>The target clicked this frame (pressed and released over it), or -1.</summary>
    public int Clicked(InputState state)
    {
        if (state.PointerPressed)
        {
            _pressed = At(state.PointerPosition);
        }

        if (!state.PointerReleased)
        {
            return -1;
        }

        var target = At(state.PointerPosition);
        var clicked = target == _pressed ? target : -1;
        _pressed = -1;
        return clicked;
    }

    public void Forget() => _pressed = -1;
}
