/*
 * Declares how a scrolling list's children are fetched by index, filled and given back as the
 * visible region moves.
 */
using Quarl.Lua;

namespace Vuvuzod.Widgets;

/// <summary>A layout that keeps alive only the child views of a visible range of data indices.</summary>
public interface IZNLRecyclerLayout
{
    ZNLRectTransformObserver? viewRect { get; }
    int childCount { get; }
    string childViewPoolName { get; }
    LuaTable? GetChildContent(int index, IZNLRecyclableChildView childViewAtIndex);
    IZNLRecyclableChildView? GetChildViewForLayout(int index);
    void UpdateLayout();
    void RecycleChildView(IZNLRecyclableChildView? childView);
    void RecycleChildrenView(int startIndex, int count);
    void RecycleAllChildrenView();
    void ObserveViewRectDimensionChange(bool observe);
    void OnViewRectDimesionChanged(ZNLRectTransformObserver viewRect);
    /// <summary>
    /// Both ends are inclusive; the layouts store an empty range as 0 to -1.
    /// </summary>
    int childRangeStart { get; }
    int childRangeEnd { get; }
    /// <summary>
    /// The axis is 0 for horizontal and 1 for vertical, where positions below the top are negative.
    /// </summary>
    float GetVisibleRegionStart(int axis);
    float GetVisibleRegionEnd(int axis);
    float childPreferredWidth { get; }
    float childPreferredHeight { get; }
    float childMinWidth { get; }
    float childMinHeight { get; }
    float childFlexibleWidth { get; }
    float childFlexibleHeight { get; }
    bool reverseChildSiblingIndex { get; set; }
}
