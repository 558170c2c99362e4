namespace Vuvuzod.Widgets;

/// <summary>A recycling list of one row: the first data index at the left.</summary>
public class ZNLHorizontalLayoutGroup : ZNLHorizontalOrVerticalLayoutGroup
{
    public override bool isVertical => false;
}
