using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// A scrollable list: <see cref="Content"/> (a child of <see cref="Viewport"/>) moves under the viewport,
/// which clips it. Dragging moves the content with the pointer and, with <see cref="Inertia"/>, lets it
/// glide on after release; the wheel scrolls by <see cref="ScrollSensitivity"/> canvas units per notch. The
/// content stays within its bounds (a shorter content sits at the top or left). Other components forward
/// drags here through the three drag callbacks. Main thread.
/// </summary>
public class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;
    private Vector2 _lastContentPosition;
    private bool _dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Content velocity in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public SceneEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform ViewRect => Viewport ?? SceneObject.RectTransform
        ?? throw new InvalidOperationException($"scroll view '{Name}' needs a UI object (ui: true)");

    /// <summary>0..1 on each axis: x 0 at the left end, y 1 at the top end (the start of a list).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            return new Vector2(Normalized(view.X, view.XMax, content.X, content.XMax, horizontal: true),
                Normalized(view.Y, view.YMax, content.Y, content.YMax, horizontal: false));
        }
        set
        {
            if (Content is null)
            {
                return;
            }

            var (view, content) = Bounds();
            var offset = Vector2.Zero;
            var hiddenX = content.Width - view.Width;
            if (Horizontal && hiddenX > 0)
            {
                offset.X = view.X - Math.Clamp(value.X, 0, 1) * hiddenX - content.X;
            }

            var hiddenY = content.Height - view.Height;
            if (Vertical && hiddenY > 0)
            {
                offset.Y = view.Y - Math.Clamp(value.Y, 0, 1) * hiddenY - content.Y;
            }

            Content.AnchoredPosition += offset;
            Clamp();
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    protected internal override void Awake()
    {
        var view = Viewport?.SceneObject ?? SceneObject;
        if (view.GetComponent<RectMask>() is null)
        {
            view.AddComponent<RectMask>();
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The list follows the pointer from where the drag began (past the threshold), so a tap never nudges it.
        if (Content is null || !ViewRect.ScreenToLocal(eventData.Position, out var local))
        {
            return;
        }

        _dragging = true;
        _dragStartPointer = local;
        _dragStartContent = Content.AnchoredPosition;
        _lastContentPosition = Content.AnchoredPosition;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null || !ViewRect.ScreenToLocal(eventData.Position, out var local))
        {
            return;
        }

        var moved = local - _dragStartPointer;
        var target = _dragStartContent + new Vector2(Horizontal ? moved.X : 0, Vertical ? moved.Y : 0);
        Content.AnchoredPosition = target;
        Clamp();
        var dt = FrameLoop.Current?.Time.UnscaledDeltaTime ?? 0f;
        if (dt > 0)
        {
            var instant = (Content.AnchoredPosition - _lastContentPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, instant, MathF.Min(1f, dt * 10f));
        }

        _lastContentPosition = Content.AnchoredPosition;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!Inertia)
        {
            Velocity = Vector2.Zero;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null || eventData.ScrollDelta == 0)
        {
            return;
        }

        // Wheel away from the user shows earlier items: content moves down (y up is canvas up).
        var delta = -eventData.ScrollDelta * ScrollSensitivity;
        Content.AnchoredPosition += Vertical ? new Vector2(0, delta) : new Vector2(-delta, 0);
        Velocity = Vector2.Zero;
        Clamp();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    protected internal override void LateUpdate()
    {
        if (_dragging || Content is null || Velocity == Vector2.Zero)
        {
            return;
        }

        var dt = FrameLoop.Current?.Time.UnscaledDeltaTime ?? 0f;
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (Velocity.Length() < 1f)
        {
            Velocity = Vector2.Zero;
            return;
        }

        var before = Content.AnchoredPosition;
        Content.AnchoredPosition += Velocity * dt;
        var hit = Clamp();
        if (hit.X) Velocity = Velocity with { X = 0 };
        if (hit.Y) Velocity = Velocity with { Y = 0 };
        if (Content.AnchoredPosition != before)
        {
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Keeps the content within bounds; reports the axes on which it was stopped.</summary>
    public (bool X, bool Y) Clamp()
    {
        if (Content is null)
        {
            return (false, false);
        }

        var (view, content) = Bounds();
        var offset = new Vector2(ClampOffset(view.X, view.XMax, content.X, content.XMax, startAtMax: false),
            ClampOffset(view.Y, view.YMax, content.Y, content.YMax, startAtMax: true));
        if (offset != Vector2.Zero)
        {
            Content.AnchoredPosition += offset;
        }

        return (offset.X != 0, offset.Y != 0);
    }

    /// <summary>Viewport and content rectangles in the viewport's own space.</summary>
    private (Rendering.Rect View, Rendering.Rect Content) Bounds()
    {
        var view = ViewRect.Rect;
        if (Content is null)
        {
            return (view, view);
        }

        var content = Content.Rect;
        var pivot = Content.ComputePivotPosition(Content.ParentRect());
        var inView = content.Offset(pivot);
        if (Content.Parent != ViewRect && Content.Parent is RectTransform)
        {
            // Content under an intermediate object: map its corners through the canvas.
            System.Numerics.Matrix3x2.Invert(ViewRect.CanvasMatrix, out var toView);
            inView = UiGeometry.Bounds(content, Content.CanvasMatrix * toView);
        }

        return (view, inView);
    }

    private static float ClampOffset(float viewMin, float viewMax, float min, float max, bool startAtMax)
    {
        var size = max - min;
        if (size <= viewMax - viewMin)
        {
            // Shorter than the view: the start edge sits on the view's start edge.
            return startAtMax ? viewMax - max : viewMin - min;
        }

        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0;
    }

    private static float Normalized(float viewMin, float viewMax, float min, float max, bool horizontal)
    {
        var hidden = (max - min) - (viewMax - viewMin);
        if (hidden <= 0)
        {
            return horizontal ? 0f : 1f;
        }

        return Math.Clamp((viewMin - min) / hidden, 0f, 1f);
    }
}
