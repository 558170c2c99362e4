namespace Vuvuzod.Widgets;

/// <summary>A recycling list of one column: the first data index at the top.</summary>
public class ZNLVerticalLayoutGroup : ZNLHorizontalOrVerticalLayoutGroup
{
    public override bool isVertical => true;
}
