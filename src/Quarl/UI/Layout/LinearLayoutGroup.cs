/*
 * Computes sizes and positions for children placed one after another along a single axis.
 * CalcAlongAxis totals the children's minimum, preferred and flexible sizes and stores them in the
 * base class; SetChildrenAlongAxis later reads those totals back to divide the real rectangle.
 * Both passes get each child's figures from GetChildSizes, so measuring and arranging agree. An
 * axis must therefore be measured before it is arranged, and the horizontal measure comes first
 * because it gathers the Children list that the other passes use. IsVertical decides which of the
 * two axes is the main one.
 */
namespace Quarl.UI;

/// <summary>
/// Lays children out in one row (horizontal) or one column (vertical), top to bottom and left to right.
/// On the main axis children get their minimum size, grow towards their preferred size as space allows,
/// and share what is left by their flexible sizes; on the cross axis each child fills the inner space
/// within its own limits.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth = true, _controlHeight = true, _expandWidth = true, _expandHeight = true, _reverse;

    /// <summary>Gap between neighbouring children on the main axis.</summary>
    [SerializedField]
    public float Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; MarkDirty(); } } }
    /// <summary>Whether the group sets the children's widths (otherwise it only places them).</summary>
    [SerializedField]
    public bool ChildControlWidth { get => _controlWidth; set { if (_controlWidth != value) { _controlWidth = value; MarkDirty(); } } }
    [SerializedField]
    public bool ChildControlHeight { get => _controlHeight; set { if (_controlHeight != value) { _controlHeight = value; MarkDirty(); } } }
    /// <summary>Whether children count as at least 1 flexible in width (they share leftover width).</summary>
    [SerializedField]
    public bool ChildForceExpandWidth { get => _expandWidth; set { if (_expandWidth != value) { _expandWidth = value; MarkDirty(); } } }
    [SerializedField]
    public bool ChildForceExpandHeight { get => _expandHeight; set { if (_expandHeight != value) { _expandHeight = value; MarkDirty(); } } }
    /// <summary>Lays the children out from the last to the first.</summary>
    [SerializedField]
    public bool ReverseArrangement { get => _reverse; set { if (_reverse != value) { _reverse = value; MarkDirty(); } } }

    /// <summary>True for a column, false for a row.</summary>
    protected abstract bool IsVertical { get; }

    public override void MeasureHorizontal()
    {
        // Must run first: it refills Children and drops the old claims, and the totals below are
        // computed from that list.
        base.MeasureHorizontal();
        CalcAlongAxis(0);
    }

    public override void MeasureVertical() => CalcAlongAxis(1);
    public override void ArrangeHorizontal() => SetChildrenAlongAxis(0);
    public override void ArrangeVertical() => SetChildrenAlongAxis(1);

    /// <summary>
    /// An uncontrolled child reports its SizeDelta as both minimum and preferred, so it takes part
    /// in the totals with a fixed size; a controlled one reports what its layout elements ask for.
    /// </summary>
    private void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = RectTransform.Axis(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: they get a larger slot, in which they are aligned
        // rather than resized.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _expandWidth : _expandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when this axis runs across the line of children: width for a column, height for a
        // row.
        bool crossAxis = IsVertical ^ (axis == 1);
        int count = Children.Count;
        for (int i = 0; i < count; i++)
        {
            GetChildSizes(Children[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (crossAxis)
            {
                // Across the line the largest child decides, so padding is added to each
                // candidate; along the line it is counted once, as the starting total.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, so the last one is taken off: three children of 10
        // with spacing 5 give 45, then 40. An empty group has no gap to remove and measures as its
        // padding.
        if (!crossAxis && count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred at or above minimum, so the divisor used for interpolation when
        // arranging is not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var rt = RectTransform;
        if (rt is null) return;
        float size = RectTransform.Axis(rt.Rect.Size, axis);
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _expandWidth : _expandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool crossAxis = IsVertical ^ (axis == 1);
        int count = Children.Count;
        if (crossAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = Children[i];
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // With inner 80, minimum 20 and preferred 50, an inflexible child gets 50 and a
                // flexible one 80. Both upper limits are raised to min because Math.Clamp throws
                // when its maximum is below its minimum.
                float required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(size, min) : MathF.Max(preferred, min));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - RectTransform.Axis(child.SizeDelta, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        // The stored total already includes padding and gaps, so it compares directly with the
        // full size.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // GetStartOffset adds padding itself, hence the subtraction here. With flexible
            // children the surplus is divided instead: 100 left over and a flexible total of 2
            // give 50 per unit.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Total minimum 100, preferred 200 and size 150 give 0.5, so a child of minimum 20 and
        // preferred 60 gets 40. Below the total minimum the factor stays 0 and children keep their
        // minimum, overflowing the group. Equal totals skip the division by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = QMath.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < count; k++)
        {
            // Reversing changes only which child comes next; pos still advances from the left or
            // top edge.
            var child = Children[_reverse ? count - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            float childSize = float.Lerp(min, preferred, minMaxLerp) + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - RectTransform.Axis(child.SizeDelta, axis)) * alignment);
            // Advances by the slot, not by the child's own size, which can be smaller when the
            // group does not control it.
            pos += childSize + _spacing;
        }
    }
}
