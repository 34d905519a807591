using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// Arranges the active children in sibling order along one axis (top to bottom, or left to right), with
/// padding and spacing, optionally sizing them; a child appended as the last sibling goes to the end. Children
/// with <see cref="LayoutElement.IgnoreLayout"/> keep their own placement. The layout pass runs before
/// drawing and before pointer routing. Main thread.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set => LayoutSystem.Set(ref field, value); }

    public float Spacing { get; set => LayoutSystem.Set(ref field, value); }

    /// <summary>Where children sit when they do not fill the group.</summary>
    public TextAlignment ChildAlignment { get; set => LayoutSystem.Set(ref field, value); } = TextAlignment.UpperLeft;

    /// <summary>Sets the children's widths (to preferred size, or spread when forced to expand).</summary>
    public bool ChildControlWidth { get; set => LayoutSystem.Set(ref field, value); } = true;

    public bool ChildControlHeight { get; set => LayoutSystem.Set(ref field, value); } = true;

    public bool ChildForceExpandWidth { get; set => LayoutSystem.Set(ref field, value); }

    public bool ChildForceExpandHeight { get; set => LayoutSystem.Set(ref field, value); }

    /// <summary>True for a row (left to right), false for a column (top to bottom).</summary>
    protected abstract bool IsHorizontal { get; }

    internal bool Horizontal => IsHorizontal;

    /// <summary>
    /// True when the last pass placed every child (none inactive or ignoring the layout), so that they lie in
    /// sibling order along the group's axis and the ones in view can be found by bisection.
    /// </summary>
    internal bool PlacedInOrder { get; set; }

    /// <summary>Size of the arranged children plus padding, in canvas units (after the last layout pass).</summary>
    public Vector2 PreferredSize { get; internal set; }

    protected internal override void OnEnable() => UiRuntime.Current.LayoutUsers++;

    protected internal override void OnDisable() => UiRuntime.Current.LayoutUsers--;
}
