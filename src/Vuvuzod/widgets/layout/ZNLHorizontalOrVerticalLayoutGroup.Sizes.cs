using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

public abstract partial class ZNLHorizontalOrVerticalLayoutGroup
{
    protected readonly List<float> m_ChildMinSizeCache = new();
    protected readonly List<float> m_ChildPreferredSizeCache = new();
    protected readonly List<float> m_ChildFlexibleSizeCache = new();

    // Running sums of the cached sizes (entry i: the sum over the indices before i) and the sum of the
    // flexible sizes. Positions and the visible range come from these, so a pass costs the same at the
    // top of a list of a million children as at its end.
    private double[] m_MinSums = [0];
    private double[] m_PreferredSums = [0];
    private double m_FlexibleSum;
    private float m_SmallestMinSize;
    private bool m_SizesMeasuredForManualUpdate;

    private enum SizeKind { Min, Preferred, Flexible }

    public float GetChildPreferredWidth(int index) => GetChildSize("GetChildPreferredWidth", index, 0, SizeKind.Preferred);
    public virtual float GetChildPreferredHeight(int index) => GetChildSize("GetChildPreferredHeight", index, 1, SizeKind.Preferred);
    public virtual float GetChildMinWidth(int index) => GetChildSize("GetChildMinWidth", index, 0, SizeKind.Min);
    public virtual float GetChildMinHeight(int index) => GetChildSize("GetChildMinHeight", index, 1, SizeKind.Min);
    public virtual float GetChildFlexibleWidth(int index) => GetChildSize("GetChildFlexibleWidth", index, 0, SizeKind.Flexible);
    public virtual float GetChildFlexibleHeight(int index) => GetChildSize("GetChildFlexibleHeight", index, 1, SizeKind.Flexible);

    /// <summary>The controller's answer for the size (1-based index, -1 for none), else the template of that index measured.</summary>
    private float GetChildSize(string function, int index, int axis, SizeKind kind)
    {
        bool answered = TryInvokeMethodOnCtrl(function, -1f, out var answer, Args.One(LuaArgs.Box(index + 1)));
        if (answered && answer != -1f) return answer;
        var template = GetChildSampleView(index);
        if (template is null) return 0;
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        var rect = template.rectTransform;
        if (kind == SizeKind.Flexible)
        {
            float flexible = control && rect is not null ? LayoutUtility.GetFlexibleSize(rect, axis) : 0;
            bool expand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
            return expand ? MathF.Max(flexible, 1) : flexible;
        }
        if (rect is null) return 0;
        if (!control) return axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;
        return kind == SizeKind.Min ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
    }

    /// <summary>Asks every size again when the child count differs from the number of cached entries.</summary>
    public void RefreshSizeCache()
    {
        int n = childCount;
        if (n == m_ChildMinSizeCache.Count) return;
        m_ChildMinSizeCache.Clear();
        m_ChildPreferredSizeCache.Clear();
        m_ChildFlexibleSizeCache.Clear();
        bool vertical = isVertical;
        for (int i = 0; i < n; i++)
        {
            float min = vertical ? GetChildMinHeight(i) : GetChildMinWidth(i);
            float preferred = MathF.Max(min, vertical ? GetChildPreferredHeight(i) : GetChildPreferredWidth(i));
            float flexible = vertical ? GetChildFlexibleHeight(i) : GetChildFlexibleWidth(i);
            m_ChildMinSizeCache.Add(min);
            m_ChildPreferredSizeCache.Add(preferred);
            m_ChildFlexibleSizeCache.Add(flexible);
        }
        RebuildSums();
    }

    public void ReleaseSizeCache()
    {
        m_ChildMinSizeCache.Clear();
        m_ChildPreferredSizeCache.Clear();
        m_ChildFlexibleSizeCache.Clear();
        RebuildSums();
    }

    private void RebuildSums()
    {
        int n = m_ChildMinSizeCache.Count;
        if (m_MinSums.Length < n + 1)
        {
            m_MinSums = new double[n + 1];
            m_PreferredSums = new double[n + 1];
        }
        double min = 0, preferred = 0, flexible = 0;
        float smallest = float.PositiveInfinity;
        m_MinSums[0] = m_PreferredSums[0] = 0;
        for (int i = 0; i < n; i++)
        {
            float m = m_ChildMinSizeCache[i];
            // NaN compares false, so a size that is not a number leaves the sums unordered (see SizesOrdered).
            smallest = m < smallest || float.IsNaN(m) ? m : smallest;
            min += m;
            preferred += m_ChildPreferredSizeCache[i];
            flexible += m_ChildFlexibleSizeCache[i];
            m_MinSums[i + 1] = min;
            m_PreferredSums[i + 1] = preferred;
        }
        m_FlexibleSum = flexible;
        m_SmallestMinSize = smallest;
    }

    /// <summary>
    /// Whether positions grow with the index (every size plus the spacing is 0 or more): then the visible
    /// range is found by bisection; otherwise by walking from index 0.
    /// </summary>
    private bool SizesOrdered => m_SmallestMinSize + m_Spacing >= 0 || m_ChildMinSizeCache.Count == 0;

    private int MainPaddingSum => isVertical ? m_Padding.Vertical : m_Padding.Horizontal;
    private int MainPaddingStart => isVertical ? m_Padding.Top : m_Padding.Left;

    /// <summary>The totals of the main axis: padding plus every child's size and the spacings between them.</summary>
    public void CalcTotalSizeAlongMainAxis(out float totalMin, out float totalPreferred, out float totalFlexible)
    {
        RefreshSizeCache();
        int n = m_ChildMinSizeCache.Count;
        double spacings = n > 0 ? (double)m_Spacing * (n - 1) : 0;
        totalMin = (float)(MainPaddingSum + m_MinSums[n] + spacings);
        totalPreferred = (float)(MainPaddingSum + m_PreferredSums[n] + spacings);
        totalFlexible = (float)m_FlexibleSum;
        totalPreferred = MathF.Max(totalMin, totalPreferred);
    }

    /// <summary>Distance of child <paramref name="index"/>'s leading edge from the list's leading edge, with its size between minimum and preferred at <paramref name="t"/>.</summary>
    private double LeadingEdge(int index, float t) =>
        MainPaddingStart + (1 - t) * m_MinSums[index] + t * m_PreferredSums[index] + (double)m_Spacing * index;

    /// <summary>Releases the size cache before a manual update's pass, so that its range uses the new sizes.</summary>
    public override void UpdateLayout()
    {
        ReleaseSizeCache();
        m_SizesMeasuredForManualUpdate = true;
        base.UpdateLayout();
    }

    private void ReleaseSizesForManualUpdate()
    {
        // The manual update asked every size already; asking again in the same update would give the same answers.
        if (!m_SizesMeasuredForManualUpdate) ReleaseSizeCache();
        m_SizesMeasuredForManualUpdate = false;
    }
}
