using System.Numerics;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// The layout pass: sizes from the leaves up (text, fitters, groups' preferred sizes), then positions from
/// the root down (each group places its children). It runs only after something it reads changed: the
/// hierarchy, an object's active state, a component added, removed or switched, an element's anchors, pivot
/// or size, a text, or a layout setting (each marks the layout dirty through <see cref="MarkDirty"/>). Main thread.
/// </summary>
public static class LayoutSystem
{
    // Scratch for one group at a time (the pass is not re-entered), kept to spare the pass its garbage.
    private static readonly List<RectTransform> Children = new();
    private static Vector2[] _sizes = new Vector2[16];
    private static float[] _flexible = new float[16];
    private static bool _running;
    private static bool _remeasure;

    /// <summary>Counts the changes that can move or resize a laid-out element; a layout is current while it stands still.</summary>
    internal static int Version { get; private set; }

    /// <summary>Records a change the layout reads. During a pass, a new size of an element that is measured by its width asks for one more pass.</summary>
    internal static void MarkDirty(RectTransform? resized = null)
    {
        if (!_running)
        {
            Version++;
            return;
        }

        if (resized is not null && !_remeasure)
        {
            var obj = resized.SceneObject;
            _remeasure = obj.GetComponent<ILayoutSource>() is not null || obj.GetComponent<LayoutGroup>() is not null || obj.GetComponent<ContentSizeFitter>() is not null;
        }
    }

    /// <summary>Sets a value the layout reads, marking the layout dirty when it changes.</summary>
    internal static void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkDirty();
        }
    }

    /// <summary>Lays out the subtree of <paramref name="root"/> now (after code changed a list and reads positions at once).</summary>
    public static void ForceRebuild(RectTransform root)
    {
        var outer = _running;
        _running = true;
        try
        {
            MeasureUp(root);
            PlaceDown(root);
        }
        finally
        {
            _running = outer;
        }
    }

    internal static void Run(IReadOnlyList<Canvas> canvases)
    {
        // A text measured before its width was set is measured again; a layout still moving after three
        // passes runs again at the next chance.
        for (var pass = 0; pass < 3; pass++)
        {
            _remeasure = false;
            for (var i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].SceneObject.RectTransform is { } root)
                {
                    ForceRebuild(root);
                }
            }

            if (!_remeasure)
            {
                return;
            }
        }

        Version++;
    }

    private static void MeasureUp(RectTransform node)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt && rt.SceneObject.ActiveSelf)
            {
                MeasureUp(rt);
            }
        }

        var obj = node.SceneObject;
        var group = obj.GetComponent<LayoutGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            group.PreferredSize = Measure(group, node);
        }

        if (obj.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
        {
            var preferred = PreferredOf(node, node.Size.X);
            var size = node.Size;
            if (fitter.HorizontalFit != FitMode.Unconstrained) size.X = preferred.X;
            if (fitter.VerticalFit != FitMode.Unconstrained) size.Y = preferred.Y;
            if (size != node.Size)
            {
                node.SetSize(size);
            }
        }
    }

    private static void PlaceDown(RectTransform node)
    {
        if (node.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            Place(group, node);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt && rt.SceneObject.ActiveSelf)
            {
                PlaceDown(rt);
            }
        }
    }

    private static Vector2 Measure(LayoutGroup group, RectTransform node)
    {
        var main = 0f;
        var cross = 0f;
        var count = 0;
        var crossAvailable = group.Horizontal ? node.Size.Y - group.Padding.Vertical : node.Size.X - group.Padding.Horizontal;
        var children = LaidOutChildren(node);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = PreferredOf(child, group.Horizontal || !group.ChildControlWidth ? child.Size.X : crossAvailable);
            if (!Controls(group, horizontalAxis: true)) size.X = child.Size.X;
            if (!Controls(group, horizontalAxis: false)) size.Y = child.Size.Y;
            main += group.Horizontal ? size.X : size.Y;
            cross = MathF.Max(cross, group.Horizontal ? size.Y : size.X);
            count++;
        }

        main += group.Spacing * Math.Max(0, count - 1);
        return group.Horizontal
            ? new Vector2(main + group.Padding.Horizontal, cross + group.Padding.Vertical)
            : new Vector2(cross + group.Padding.Horizontal, main + group.Padding.Vertical);
    }

    private static void Place(LayoutGroup group, RectTransform node)
    {
        var children = LaidOutChildren(node);
        group.PlacedInOrder = children.Count > 0 && children.Count == node.Children.Count;
        if (children.Count == 0)
        {
            return;
        }

        var horizontal = group.Horizontal;
        var inner = node.Size - new Vector2(group.Padding.Horizontal, group.Padding.Vertical);
        if (_sizes.Length < children.Count)
        {
            _sizes = new Vector2[children.Count * 2];
            _flexible = new float[children.Count * 2];
        }

        var sizes = _sizes;
        var flexible = _flexible;
        var used = group.Spacing * (children.Count - 1);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = PreferredOf(child, horizontal ? child.Size.X : inner.X);
            var element = child.SceneObject.GetComponent<LayoutElement>();
            if (!Controls(group, true)) size.X = child.Size.X;
            if (!Controls(group, false)) size.Y = child.Size.Y;
            var forceCross = horizontal ? group.ChildForceExpandHeight && group.ChildControlHeight : group.ChildForceExpandWidth && group.ChildControlWidth;
            if (forceCross)
            {
                if (horizontal) size.Y = inner.Y; else size.X = inner.X;
            }

            var flex = horizontal ? element?.FlexibleWidth ?? -1 : element?.FlexibleHeight ?? -1;
            var forceMain = horizontal ? group.ChildForceExpandWidth : group.ChildForceExpandHeight;
            flexible[i] = flex > 0 ? flex : forceMain ? 1 : 0;
            sizes[i] = size;
            used += horizontal ? size.X : size.Y;
        }

        var spare = (horizontal ? inner.X : inner.Y) - used;
        var flexSum = 0d;
        for (var i = 0; i < children.Count; i++)
        {
            flexSum += flexible[i];
        }

        var flexTotal = (float)flexSum;
        var controlsMain = Controls(group, horizontal);
        if (spare > 0 && flexTotal > 0 && controlsMain)
        {
            for (var i = 0; i < children.Count; i++)
            {
                if (horizontal) sizes[i].X += spare * flexible[i] / flexTotal;
                else sizes[i].Y += spare * flexible[i] / flexTotal;
            }

            spare = 0;
        }

        var column = (int)group.ChildAlignment % 3;
        var row = (int)group.ChildAlignment / 3;
        var mainAlign = horizontal ? column / 2f : row / 2f;
        var crossAlign = horizontal ? row / 2f : column / 2f;
        var position = MathF.Max(0, spare) * mainAlign;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = sizes[i];
            if (Controls(group, true) || Controls(group, false))
            {
                child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
                child.SizeDelta = size;
            }
            else
            {
                child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            }

            // Offsets from the group's top-left corner, y measured downwards.
            float x, y;
            if (horizontal)
            {
                x = group.Padding.Left + position;
                y = group.Padding.Top + (inner.Y - size.Y) * crossAlign;
                position += size.X + group.Spacing;
            }
            else
            {
                x = group.Padding.Left + (inner.X - size.X) * crossAlign;
                y = group.Padding.Top + position;
                position += size.Y + group.Spacing;
            }

            var pivot = child.Pivot;
            child.AnchoredPosition = new Vector2(x + pivot.X * size.X, -(y + (1 - pivot.Y) * size.Y));
        }
    }

    private static bool Controls(LayoutGroup group, bool horizontalAxis) =>
        horizontalAxis ? group.ChildControlWidth : group.ChildControlHeight;

    /// <summary>The children a group arranges, in sibling order (in the shared scratch list).</summary>
    private static List<RectTransform> LaidOutChildren(RectTransform node)
    {
        var result = Children;
        result.Clear();
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt && rt.SceneObject.ActiveInHierarchy
                && rt.SceneObject.GetComponent<LayoutElement>() is not { IsActiveAndEnabled: true, IgnoreLayout: true })
            {
                result.Add(rt);
            }
        }

        return result;
    }

    /// <summary>The preferred size of an element: layout element overrides, else its group, else its text, else its own size.</summary>
    private static Vector2 PreferredOf(RectTransform node, float width)
    {
        var obj = node.SceneObject;
        var size = node.Size;
        if (obj.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            size = group.PreferredSize;
        }
        else if (obj.GetComponent<ILayoutSource>() is { } source)
        {
            var preferred = source.PreferredSize;
            size = new Vector2(preferred.X, width > 0 && width < preferred.X ? source.PreferredHeightFor(width) : preferred.Y);
        }

        if (obj.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } element)
        {
            if (element.PreferredWidth >= 0) size.X = element.PreferredWidth;
            if (element.PreferredHeight >= 0) size.Y = element.PreferredHeight;
            size.X = MathF.Max(size.X, element.MinWidth);
            size.Y = MathF.Max(size.Y, element.MinHeight);
        }

        return size;
    }
}
