using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// Placement of an interface element inside its parent's rectangle: anchors and pivot in 0..1 of the
/// parent (0 is left and bottom), an anchored position (the pivot's offset from the anchor reference point)
/// and a size delta (size beyond the anchors' span), in canvas units with y up. A root canvas's rectangle is
/// the window divided by the canvas scale. <see cref="Transform.LocalPosition"/> is kept equal to the pivot's
/// position relative to the parent's pivot, so world placement and reparenting work as for any transform.
/// Main thread.
/// </summary>
public partial class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private bool _syncing;

    // What the layout pass reads (anchors, pivot, size) marks it to run again when it changes; the anchored
    // position does not: moving an element (a list scrolling) leaves the layout of its subtree as it was.
    public Vector2 AnchorMin { get => _anchorMin; set { Resize(ref _anchorMin, value); SyncLocalPosition(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Resize(ref _anchorMax, value); SyncLocalPosition(); } }
    public Vector2 Pivot { get => _pivot; set { Resize(ref _pivot, value); SyncLocalPosition(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { MoveTo(value); SyncLocalPosition(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { Resize(ref _sizeDelta, value); SyncLocalPosition(); } }

    /// <summary>A child of a layout group moved from outside goes back to its place at the next pass (and keeps the children in order).</summary>
    private void MoveTo(Vector2 value)
    {
        if (_anchoredPosition != value)
        {
            _anchoredPosition = value;
            if (Parent?.SceneObject.GetComponent<LayoutGroup>() is not null)
            {
                LayoutSystem.MarkDirty();
            }
        }
    }

    private void Resize(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            LayoutSystem.MarkDirty(this);
        }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Resize(ref _anchorMin, min);
        Resize(ref _anchorMax, max);
        SyncLocalPosition();
    }

    /// <summary>Stretches the element over its whole parent (anchors 0..1, no offsets).</summary>
    public void StretchToParent()
    {
        Resize(ref _anchorMin, Vector2.Zero);
        Resize(ref _anchorMax, Vector2.One);
        _anchoredPosition = Vector2.Zero;
        Resize(ref _sizeDelta, Vector2.Zero);
        SyncLocalPosition();
    }

    /// <summary>The rectangle in its own space: origin at the pivot, canvas units, y up.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize(ParentSize());
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Sets the size along one axis by changing the size delta (anchors stay).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentSize();
        Resize(ref _sizeDelta, size - (_anchorMax - _anchorMin) * parent);
        SyncLocalPosition();
    }

    /// <summary>The root canvas this element draws on, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
                {
                    found = canvas;
                }
            }

            return found;
        }
    }

    /// <summary>Maps points of this element's own space to the root canvas (origin bottom left, canvas units, y up).</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            var local = LocalMatrix2D(ParentRect());
            return Parent is RectTransform parent ? local * parent.CanvasMatrix : local;
        }
    }

    /// <summary>The element's bounds on screen in window pixels (origin top left), rotation and scale included.</summary>
    public Rect ScreenRect
    {
        get
        {
            var toScreen = CanvasToScreen();
            return UiGeometry.Bounds(Rect, CanvasMatrix * toScreen);
        }
    }

    /// <summary>The four corners in window pixels: bottom left, top left, top right, bottom right.</summary>
    public Vector2[] GetScreenCorners()
    {
        var m = CanvasMatrix * CanvasToScreen();
        var r = Rect;
        return
        [
            Vector2.Transform(new Vector2(r.XMin, r.YMin), m), Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
        ];
    }

    /// <summary>Converts a window-pixel point into this element's own space; false when the mapping is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (!Matrix3x2.Invert(CanvasMatrix * CanvasToScreen(), out var inverse))
        {
            return false;
        }

        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>True when the window-pixel point lies inside the element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenToLocal(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>World position (canvas units) with every ancestor's local position brought up to date first.</summary>
    public new Vector3 Position
    {
        get
        {
            SyncChain();
            return base.Position;
        }
        set
        {
            SyncChain();
            base.Position = value;
        }
    }

    /// <summary>Size of the parent's rectangle (the canvas size for a root canvas; zero outside a canvas).</summary>
    internal Vector2 ParentSize() => ParentRect().Size;

    internal Rect ParentRect()
    {
        if (Parent is RectTransform parent)
        {
            return parent.Rect;
        }

        if (SceneObject.GetComponent<Canvas>() is { } canvas)
        {
            // A root canvas is driven: it covers the whole canvas area, so its "parent" is that area.
            var size = canvas.CanvasSize;
            return new Rect(0, 0, size.X, size.Y);
        }

        return default;
    }

    internal Vector2 ComputeSize(Vector2 parentSize)
    {
        if (IsRootCanvas)
        {
            return parentSize;
        }

        return (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
    }

    /// <summary>The pivot's position in the parent's space (origin at the parent's pivot).</summary>
    internal Vector2 ComputePivotPosition(Rect parentRect)
    {
        if (IsRootCanvas)
        {
            return parentRect.Size * _pivot;
        }

        var min = parentRect.Position + _anchorMin * parentRect.Size;
        var max = parentRect.Position + _anchorMax * parentRect.Size;
        return Vector2.Lerp(min, max, _pivot) + _anchoredPosition;
    }

    internal Matrix3x2 LocalMatrix2D(Rect parentRect)
    {
        var pivot = ComputePivotPosition(parentRect);
        if (IsRootCanvas)
        {
            return Matrix3x2.CreateTranslation(pivot);
        }

        var scale = LocalScale;
        var angle = LocalEulerAngles.Z * MathF.PI / 180f;
        return Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivot);
    }

    private bool IsRootCanvas => Parent is not RectTransform && SceneObject.GetComponent<Canvas>() is not null;

    /// <summary>True for a root canvas, whose own scale the canvas drives.</summary>
    internal bool IsRootCanvasElement => IsRootCanvas;

    private Matrix3x2 CanvasToScreen()
    {
        var canvas = Canvas;
        return canvas is null ? UiGeometry.ScreenFlip(1f, Canvas.CurrentScreenSize().Y) : canvas.CanvasToScreen;
    }

    /// <summary>Brings the base transform's local position in line with the anchored placement.</summary>
    internal void SyncLocalPosition()
    {
        if (SceneObject is null)
        {
            return;
        }

        var pivot = ComputePivotPosition(ParentRect());
        var local = LocalPosition;
        if (local.X == pivot.X && local.Y == pivot.Y)
        {
            return;
        }

        _syncing = true;
        try
        {
            LocalPosition = new Vector3(pivot, local.Z);
        }
        finally
        {
            _syncing = false;
        }
    }

    private void SyncChain()
    {
        for (Transform? t = this; t is RectTransform rt; t = t.Parent)
        {
            rt.SyncLocalPosition();
        }
    }

    /// <summary>A local position set from outside (or kept through reparenting) moves the anchored position to match.</summary>
    protected override void OnPlacementChanged()
    {
        if (_syncing || SceneObject is null || IsRootCanvas)
        {
            return;
        }

        var parentRect = ParentRect();
        var min = parentRect.Position + _anchorMin * parentRect.Size;
        var max = parentRect.Position + _anchorMax * parentRect.Size;
        var local = LocalPosition;
        MoveTo(new Vector2(local.X, local.Y) - Vector2.Lerp(min, max, _pivot));
    }

    /// <summary>Reparented without keeping the world placement: the anchored placement stays, relative to the new parent.</summary>
    protected override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            OnPlacementChanged();
        }
        else
        {
            SyncLocalPosition();
        }
    }
}
