namespace Quarl.UI;

/// <summary>Reads the combined layout sizes of an object's layout elements.</summary>
public static class LayoutUtility
{
    [ThreadStatic] private static List<ILayoutElement>? s_elements;

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0);
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Get(rect, static e => e.MinWidth, 0), Get(rect, static e => e.PreferredWidth, 0));

    /// <summary>The preferred height, never below the minimum height.</summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Get(rect, static e => e.MinHeight, 0), Get(rect, static e => e.PreferredHeight, 0));

    /// <summary>
    /// The value of the highest-priority elements that have one (a number, non-negative); the largest among
    /// elements of equal priority; <paramref name="fallback"/> when none has.
    /// </summary>
    public static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var list = s_elements ??= new List<ILayoutElement>();
        list.Clear();
        rect.SceneObject.GetComponents(list);
        float result = fallback;
        int bestPriority = int.MinValue;
        foreach (var e in list)
        {
            if (e is Component c && !c.IsActiveAndEnabled) continue;
            float v = read(e);
            // Written so that a size that is not a number also counts as not set, instead of spreading through the layout.
            if (!(v >= 0)) continue;
            int p = e.LayoutPriority;
            if (p > bestPriority) { bestPriority = p; result = v; }
            else if (p == bestPriority && v > result) result = v;
        }
        list.Clear();
        return result;
    }
}
