using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.ImmediateGui;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// Routes the pointer to interface elements each frame: the top-most raycast target under the pointer
/// (later canvases and later siblings are on top; masks and non-blocking groups let it pass) gets press,
/// release and click, each going to the nearest object at or above it with a handler; drag begin, drag and
/// drag end go to the object that took the press's drag, once the pointer moved <see cref="DragThreshold"/>
/// pixels; the wheel goes to the nearest scroll handler under the pointer. Windows of the GUI pass take the
/// pointer before the canvases. Main thread (an input processor of the frame loop).
/// </summary>
public sealed partial class PointerRouter : IInputProcessor
{
    private readonly UiRuntime _runtime;
    private List<SceneObject> _hoverChain = new();
    private List<SceneObject> _chain = new();
    private PointerEventData? _gesture;

    internal PointerRouter(UiRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Distance in window pixels the pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The top-most raycast target under the pointer at the last processed frame, or null.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>Interface elements the last <see cref="Raycast"/> tested (culled ones count, their subtrees do not).</summary>
    public int ElementsTested { get; private set; }

    /// <summary>The press gesture in progress, or null while the pointer is up.</summary>
    public PointerEventData? Gesture => _gesture;

    public void Process(InputState state)
    {
        _runtime.UpdateLayout();
        var position = state.PointerPosition;
        var overGui = Gui.IsPointerOverWindow(position);
        var hit = overGui ? null : Raycast(position);
        UpdateHover(hit, position, state);

        if (state.PointerPressed)
        {
            Press(hit, position, state);
        }

        if (_gesture is not null && state.PointerHeld && !state.PointerPressed)
        {
            Move(position, state);
        }

        if (state.PointerReleased && _gesture is not null)
        {
            Release(hit, position);
        }

        if (state.WheelDelta != 0 && hit is not null)
        {
            var data = new PointerEventData { Position = position, ScrollDelta = state.WheelDelta, HitObject = hit };
            Execute<IScrollHandler, PointerEventData>(FindHandler<IScrollHandler>(hit), data, static (h, d) => h.OnScroll(d));
        }
    }

    /// <summary>The top-most raycast target at <paramref name="screen"/> (window pixels), or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        var canvases = _runtime.SortedCanvases();
        ElementsTested = 0;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.SceneObject.RectTransform is not { } root)
            {
                continue;
            }

            var size = canvas.CanvasSize;
            var hit = HitTest(root, new Rect(0, 0, size.X, size.Y), Matrix3x2.Identity, canvas.CanvasToScreen, screen, blocks: true, clip: null);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// The top-most target at <paramref name="screen"/> in the subtree of <paramref name="node"/>. Under a mask
    /// (<paramref name="clip"/>, window pixels) an element wholly outside the clip is skipped with its subtree,
    /// as drawing skips it: what is not drawn is not hit, and a long list is not walked row by row.
    /// </summary>
    private SceneObject? HitTest(RectTransform node, Rect parentRect, Matrix3x2 parentToCanvas, Matrix3x2 canvasToScreen, Vector2 screen, bool blocks, Rect? clip)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf || !obj.IsAlive)
        {
            return null;
        }

        ElementsTested++;
        var size = node.ComputeSize(parentRect.Size);
        var pivot = node.Pivot;
        var rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var toCanvas = node.LocalMatrix2D(parentRect) * parentToCanvas;
        var toScreen = toCanvas * canvasToScreen;
        if (clip is { } outer && UiGeometry.IsCulled(outer, UiGeometry.Bounds(rect, toScreen)))
        {
            return null;
        }

        var inside = Matrix3x2.Invert(toScreen, out var inverse) && rect.Contains(Vector2.Transform(screen, inverse));

        if (obj.GetComponent<CanvasGroup>() is { Enabled: true } group)
        {
            blocks = (blocks || group.IgnoreParentGroups) && group.BlocksRaycasts;
        }

        if (obj.GetComponent<RectMask>() is { Enabled: true })
        {
            if (!inside)
            {
                return null;
            }

            var bounds = UiGeometry.Bounds(rect, toScreen);
            clip = clip is { } c ? c.Intersect(bounds) : bounds;
        }

        var children = node.Children;
        var (first, end) = UiGeometry.ChildrenInView(node, rect, toScreen, clip);
        for (var i = end - 1; i >= first; i--)
        {
            if (children[i] is RectTransform child)
            {
                var hit = HitTest(child, rect, toCanvas, canvasToScreen, screen, blocks, clip);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        if (inside && blocks && obj.GetComponent<Graphic>() is { RaycastTarget: true, IsActiveAndEnabled: true })
        {
            return obj;
        }

        return null;
    }

    private void Press(SceneObject? hit, Vector2 position, InputState state)
    {
        var data = new PointerEventData
        {
            Position = position, PressPosition = position, HitObject = hit, EligibleForClick = true,
            PressTime = _runtime.Loop?.Time.UnscaledTime ?? 0,
        };
        _gesture = data;
        if (hit is null)
        {
            return;
        }

        var down = FindHandler<IPointerDownHandler>(hit);
        data.PointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        Execute<IPointerDownHandler, PointerEventData>(down, data, static (h, d) => h.OnPointerDown(d));
        data.PointerDrag = FindHandler<IDragHandler>(hit);
        Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Move(Vector2 position, InputState state)
    {
        var data = _gesture!;
        data.Delta = position - data.Position;
        data.Position = position;
        if (data.PointerDrag is null || data.Delta == Vector2.Zero && !data.Dragging)
        {
            return;
        }

        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
            {
                // The gesture became another object's drag: the pressed control is released without a click.
                Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.PointerPress = null;
            }

            data.EligibleForClick = false;
        }

        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(SceneObject? hit, Vector2 position)
    {
        var data = _gesture!;
        data.Delta = position - data.Position;
        data.Position = position;
        data.HitObject = hit;
        var press = data.PointerPress;
        Execute<IPointerUpHandler, PointerEventData>(press, data, static (h, d) => h.OnPointerUp(d));
        if (press is not null && data.EligibleForClick && hit is not null)
        {
            var clickTarget = FindHandler<IPointerClickHandler>(hit);
            if (clickTarget == press || (clickTarget is not null && FindHandler<IPointerDownHandler>(hit) == press))
            {
                Execute<IPointerClickHandler, PointerEventData>(clickTarget, data, static (h, d) => h.OnPointerClick(d));
            }
        }

        if (data.Dragging)
        {
            if (hit is not null)
            {
                Execute<IDropHandler, PointerEventData>(FindHandler<IDropHandler>(hit), data, static (h, d) => h.OnDrop(d));
            }

            Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }

        _gesture = null;
    }

    private void UpdateHover(SceneObject? hit, Vector2 position, InputState state)
    {
        if (hit == Hovered && (hit is null || hit.IsAlive))
        {
            return;
        }

        Hovered = hit;
        var chain = _chain;
        chain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.SceneObject);
        }

        var data = new PointerEventData { Position = position, HitObject = hit };
        for (var i = 0; i < _hoverChain.Count; i++)
        {
            var old = _hoverChain[i];
            if (!chain.Contains(old) && old.IsAlive)
            {
                Execute<IPointerExitHandler, PointerEventData>(old, data, static (h, d) => h.OnPointerExit(d));
            }
        }

        for (var i = chain.Count - 1; i >= 0; i--)
        {
            if (!_hoverChain.Contains(chain[i]))
            {
                Execute<IPointerEnterHandler, PointerEventData>(chain[i], data, static (h, d) => h.OnPointerEnter(d));
            }
        }

        // The new chain becomes the hover chain; the old list is refilled next time.
        _chain = _hoverChain;
        _hoverChain = chain;
    }
}
