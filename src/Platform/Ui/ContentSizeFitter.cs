using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// Sizes its object to its content on each axis: the preferred size of the layout group or text on the same
/// object (a list grows as children are appended). Applied by the layout pass before drawing and before
/// pointer routing. Main thread.
/// </summary>
public class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set => LayoutSystem.Set(ref field, value); }

    public FitMode VerticalFit { get; set => LayoutSystem.Set(ref field, value); } = FitMode.PreferredSize;

    protected internal override void OnEnable() => UiRuntime.Current.LayoutUsers++;

    protected internal override void OnDisable() => UiRuntime.Current.LayoutUsers--;
}
