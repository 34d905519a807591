namespace Thumpmeter.Platform.Ui;

/// <summary>Arranges children left to right.</summary>
public class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool IsHorizontal => true;
}
