using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// Overrides what a layout group reads of an element: sizes in canvas units (negative: not set), flexible
/// shares of spare room, or <see cref="IgnoreLayout"/> to take the element out of the layout altogether.
/// Main thread.
/// </summary>
public class LayoutElement : Component
{
    public bool IgnoreLayout { get; set => LayoutSystem.Set(ref field, value); }

    public float MinWidth { get; set => LayoutSystem.Set(ref field, value); } = -1;
    public float MinHeight { get; set => LayoutSystem.Set(ref field, value); } = -1;
    public float PreferredWidth { get; set => LayoutSystem.Set(ref field, value); } = -1;
    public float PreferredHeight { get; set => LayoutSystem.Set(ref field, value); } = -1;
    public float FlexibleWidth { get; set => LayoutSystem.Set(ref field, value); } = -1;
    public float FlexibleHeight { get; set => LayoutSystem.Set(ref field, value); } = -1;
}
