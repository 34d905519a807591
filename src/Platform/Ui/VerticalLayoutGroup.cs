namespace Thumpmeter.Platform.Ui;

/// <summary>Arranges children top to bottom.</summary>
public class VerticalLayoutGroup : LayoutGroup
{
    protected override bool IsHorizontal => false;
}
